using Headcount.Engine;
using static Varnet.GlobalDataScript;

namespace Varnet;

/// <summary>
/// The game scene's shell: sends the player to the progress prize or the star roulette when the
/// scene starts with either earned, shows the result screens the stage's mode calls for, and asks for
/// a store review a second after a review stage is cleared.
/// </summary>
public class GameModeControllerScript : Script
{
    public const string REVIEW_OK_CAPTION = "★5";
    public const string REVIEW_CANCEL_CAPTION = "no thanks";
    public const string STORE_URL_PREFIX = "market://details?id=";
    private const float REVIEW_DELAY_SECONDS = 1.0f;

    public GameObject GameClearUI;
    public GameObject GameFailedUI;
    /// <summary>The review prompt; its root carries a <see cref="MsgboxScript"/>.</summary>
    public Template GameReview;
    public GameObject ClearBonusBtn;
    public GameObject ClearBonusNoThanks;
    public GameObject ClearRetry;
    public GameObject ClearNext;
    public GameObject PnlBg;
    public GameObject BtnSkins;
    public GameObject GameBtnSkip;
    public GameObject FailedBtnSkip;
    public GameObject PresentBox;
    /// <summary>The review prompt on screen, or null.</summary>
    public GameObject MsgBox;

    public override void Start()
    {
        ShellFlow.OpenEarnedMetaScreen();
    }

    public override void Update()
    {
        switch (GameMode)
        {
            case E_GAME_MODE.PLAY:
                Show(GameClearUI, false);
                Show(GameFailedUI, false);
                Show(PnlBg, false);
                Show(BtnSkins, SkinsFlg);
                Show(PresentBox, true);
                Show(GameBtnSkip, GameSkipFlg);
                Show(FailedBtnSkip, FailedSkipFlg);
                break;
            case E_GAME_MODE.CLEAR:
                ShowClear(bonus: false);
                break;
            case E_GAME_MODE.BONUS_CLEAR:
                ShowClear(bonus: true);
                break;
            case E_GAME_MODE.REVIEW_CLEAR:
                ShowClear(bonus: true);
                Invoke(nameof(ReviewShow), REVIEW_DELAY_SECONDS);
                GameMode = E_GAME_MODE.CLEAR;
                break;
            case E_GAME_MODE.FAILED:
                Show(PnlBg, true);
                Show(GameFailedUI, true);
                Show(BtnSkins, false);
                break;
        }
    }

    private void ShowClear(bool bonus)
    {
        Show(PnlBg, true);
        Show(GameFailedUI, false);
        Show(GameClearUI, true);
        Show(ClearBonusBtn, bonus);
        Show(ClearBonusNoThanks, bonus);
        Show(PresentBox, true);
        Show(ClearRetry, !bonus);
        Show(ClearNext, !bonus);
        Show(BtnSkins, false);
        Show(GameBtnSkip, false);
    }

    private static void Show(GameObject go, bool on) => ShellFlow.Show(go, on);

    /// <summary>Raises the review prompt over the canvas, unless one is up already.</summary>
    public void ReviewShow()
    {
        if (GameObject.IsAlive(MsgBox)) return;
        var canvas = GameObject.Find("Canvas");
        if (canvas == null)
        {
            Log.Error("review prompt: the scene has no Canvas to show it on");
            return;
        }
        var box = GameObject.Instantiate(GameReview);
        var script = box?.GetComponent<MsgboxScript>();
        var ok = script?.ImgBtnOk?.GetComponent<EventTrigger>();
        var cancel = script?.ImgBtnCancel?.GetComponent<EventTrigger>();
        if (ok == null || cancel == null)
        {
            Log.Error("review prompt: its template lacks a message box with two buttons");
            if (box != null) GameObject.Destroy(box);
            return;
        }
        MsgBox = box;
        box.Transform.SetParent(canvas.Transform, false);
        script.Init(LanguageScript.GetStr(LanguageScript.eDISPLAY_NO.REVIEW_MESSAGE), REVIEW_OK_CAPTION, REVIEW_CANCEL_CAPTION);
        ok.AddEntry(EventTriggerType.PointerUp, ReviewEvent);
        cancel.AddEntry(EventTriggerType.PointerUp, CancelEvent);
    }

    /// <summary>"★5": off to the game's store page; the prompt closes whatever the store does.</summary>
    public void ReviewEvent()
    {
        Device.OpenUrl(STORE_URL_PREFIX + Device.ApplicationId);
        CloseReview();
    }

    public void CancelEvent() => CloseReview();

    private void CloseReview()
    {
        GameObject.Destroy(MsgBox);
        MsgBox = null;
    }
}
