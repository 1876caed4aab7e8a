/*
 * Shows a star total on three HUD images. Start loads both sprites and finds the images by name;
 * Update then sets the sprites afresh each frame from the shared counters StarCount and TempStar,
 * so a change needs no call here.
 */
using Headcount.Engine;
using static Varnet.GlobalDataScript;

namespace Varnet;

/// <summary>The three stars of the HUD: filled for the stars held plus the stars of the run.</summary>
public class UIStarScript : Script
{
    private static readonly string[] StarNames = { "ImgStar1", "ImgStar2", "ImgStar3" };

    public Image[] imgStars;
    public Sprite StarFalse;
    public Sprite StarTrue;

    public override void Start()
    {
        StarFalse = Resources.LoadSprite(RESOURCE_SPRITE_STARFALSE);
        StarTrue = Resources.LoadSprite(RESOURCE_SPRITE_STARTRUE);
        imgStars = new Image[StarNames.Length];
        for (int i = 0; i < StarNames.Length; i++)
        {
            imgStars[i] = Transform.Find(StarNames[i])?.GameObject.GetComponent<Image>();
            if (imgStars[i] == null) Log.Error($"stars on '{Name}': no image {StarNames[i]}");
        }
    }

    public override void Update()
    {
        int n = StarCount + TempStar;
        for (int i = 0; i < imgStars.Length; i++)
        {
            // With a total of 2, images 0 and 1 are filled; an image Start did not find is
            // skipped.
            if (imgStars[i] != null) imgStars[i].Sprite = n > i ? StarTrue : StarFalse;
        }
    }
}
