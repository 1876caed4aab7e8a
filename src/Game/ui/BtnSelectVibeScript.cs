/*
 * Keeps the button's picture in step with VibeSelectFlg: Start picks the picture from the flag,
 * and a press changes both together.
 */
using Headcount.Engine;
using static Varnet.GlobalDataScript;

namespace Varnet;

/// <summary>The vibration switch: shows the stored choice and flips it between on and off.</summary>
public class BtnSelectVibeScript : Script
{
    public Image ImgVibe;

    public override void Start()
    {
        switch (VibeSelectFlg)
        {
            case VIBE_SELECT_FLG_NULL:
                GameObject.SetActive(false);
                break;
            case VIBE_SELECT_FLG_ON:
                GameObject.SetActive(true);
                SetSprite(RESOURCE_SPRITE_VIBE_ON);
                break;
            case VIBE_SELECT_FLG_OFF:
                GameObject.SetActive(true);
                SetSprite(RESOURCE_SPRITE_VIBE_OFF);
                break;
        }
    }

    public void PointerUpUI()
    {
        // Each case sets the picture of the state being entered: from OFF, the ON sprite is shown
        // and ON is stored. VIBE_SELECT_FLG_NULL matches no case, so a press then changes nothing.
        switch (VibeSelectFlg)
        {
            case VIBE_SELECT_FLG_OFF:
                SetSprite(RESOURCE_SPRITE_VIBE_ON);
                VibeSelectFlg = VIBE_SELECT_FLG_ON;
                break;
            case VIBE_SELECT_FLG_ON:
                SetSprite(RESOURCE_SPRITE_VIBE_OFF);
                VibeSelectFlg = VIBE_SELECT_FLG_OFF;
                break;
        }
    }

    private void SetSprite(string path)
    {
        // Without an image only the picture is skipped; the flag still flips.
        if (ImgVibe != null) ImgVibe.SpritePath = path;
    }
}
