using Headcount.Engine;

namespace Varnet;

/// <summary>
/// The progress this stage brings: the number counts up over a second from the progress held to the
/// progress the player will have once the stage is banked, and the present box fills to match.
/// </summary>
public class UIProgressScript : Script
{
    public bool AnimFlg = true;
    public const float PROGRESS_TIME = 1.0f;
    /// <summary>Seconds since the scene was loaded when the count-up began.</summary>
    public float StartTime;
    public Text TxtProgress;
    private readonly NumberText _shown = new();
    /// <summary>The coloured present box whose fill shows the progress.</summary>
    public GameObject ColorPresentBox;
    public Image ImgColorPresentBox;

    public override void OnEnable()
    {
        // shown again: count up again
        StartTime = Time.SinceSceneLoad;
        AnimFlg = true;
    }

    public override void Start()
    {
        TxtProgress = GetComponent<Text>();
        if (TxtProgress != null) TxtProgress.Value = MetaUi.Decimal(GlobalDataScript.GameProgress);
        StartTime = Time.SinceSceneLoad;
        AnimFlg = true;
        ImgColorPresentBox = GameObject.IsAlive(ColorPresentBox) ? ColorPresentBox.GetComponent<Image>() : null;
    }

    public override void Update()
    {
        if (!AnimFlg) return;
        float elapsed = Time.SinceSceneLoad - StartTime;
        int value;
        if (elapsed <= PROGRESS_TIME)
        {
            value = GlobalDataScript.GameProgress + (int)(elapsed * GlobalDataScript.GameUpProgress);
        }
        else
        {
            value = GlobalDataScript.GameProgress + GlobalDataScript.GameUpProgress;
            AnimFlg = false;
        }
        if (TxtProgress != null) TxtProgress.Value = _shown.Of(value);
        // an empty box still shows a sliver; full progress leaves a little of the lid unfilled
        if (ImgColorPresentBox != null) ImgColorPresentBox.FillAmount = value / 100f * 0.93f + 0.05f;
    }
}
