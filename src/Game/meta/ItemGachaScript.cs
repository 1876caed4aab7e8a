using Headcount.Engine;

namespace Varnet;

/// <summary>
/// The skin gacha of the collection screen: a picture flicks quickly through the skins not yet owned,
/// slows down, and the skin it lands on is granted and worn. The coin button pays the current price
/// when the run ends; the reward button hands a skin out through a reward request. Only an instance with
/// a price label ever shows or takes a price.
/// </summary>
public class ItemGachaScript : Script
{
    public GameObject GachaParent;
    public GameObject EffectRay;
    public GameObject PnlFilter;
    public Text TxtGachaPrice;
    public Image ImgGachaItemSelect;

    public const float ANIME_START_TIME_MIN = 2.5f;
    public const float ANIME_START_TIME_MAX = 3.5f;
    public const float ANIME_START_SWITCHING_TIME = 0.1f;
    public const float ANIME_DECELERATE_TIME = 2.0f;
    public const float ANIME_DECELERATE_SWITCHING_TIME = 0.5f;

    public const int ANIME_IDLE = 0;
    public const int ANIME_START = 1;
    public const int ANIME_DECELERATE = 2;
    public const int ANIME_END = 3;

    public int AnimMode = ANIME_IDLE;
    /// <summary>Length of the fast phase of the current run.</summary>
    public float AnimeStartTime = 2.5f;
    public float StartTime;
    /// <summary>Seconds left until the next picture; carried from run to run.</summary>
    public float StopTime;
    /// <summary>Index into <see cref="NotGetItems"/> of the next picture; carried from run to run.</summary>
    public int SelectItemNum;
    public SoundSource MyAudio;
    public AudioClip AcpGachaSelect;
    public AudioClip AcpGachaGet;
    public List<ItemObjScript> NotGetItems = new();

    public override void Start()
    {
        ShellFlow.Show(EffectRay, false);
        ShellFlow.Show(PnlFilter, false);
        MyAudio = GetComponent<SoundSource>();
        ShowPrice();
    }

    public override void Update()
    {
        switch (AnimMode)
        {
            case ANIME_IDLE:
                if (GlobalDataScript.CheckRewardFlg(GlobalDataScript.E_REWARD_ID.ITEM_GET_GACHA)) InitGachaAnim();
                break;
            case ANIME_START:
                GachaSelectItemAnim(AnimeStartTime, ANIME_START_SWITCHING_TIME, ANIME_DECELERATE);
                break;
            case ANIME_DECELERATE:
                GachaSelectItemAnim(ANIME_DECELERATE_TIME, ANIME_DECELERATE_SWITCHING_TIME, ANIME_END);
                break;
            case ANIME_END:
                EndGachaAnim();
                break;
        }
    }

    /// <summary>The coin gacha button: starts only when the player can pay the current price.</summary>
    public void PointerUpGacha()
    {
        if (AnimMode != ANIME_IDLE) return;
        if (GlobalDataScript.CoinCount < GlobalDataScript.GetNowGachaPrice()) return;
        InitGachaAnim();
    }

    /// <summary>The reward gacha button: asks for the reward; the next frame's step hands it out.</summary>
    public void PointerUpGachaRe()
    {
        if (AnimMode != ANIME_IDLE) return;
        GlobalDataScript.RewardID = GlobalDataScript.E_REWARD_ID.ITEM_GET_GACHA;
    }

    /// <summary>Starts a run over the skins not owned now; with none left nothing starts.</summary>
    public void InitGachaAnim()
    {
        NotGetItems.Clear();
        foreach (var item in GlobalDataScript.ItemObjList)
            if (item.GetFlg == ItemObjScript.GET_FLG_FALSE) NotGetItems.Add(item);
        if (NotGetItems.Count == 0) return;

        StartTime = Time.SinceSceneLoad;
        ShellFlow.Show(EffectRay, false);
        AnimMode = ANIME_START;
        AnimeStartTime = Rng.Range(ANIME_START_TIME_MIN, ANIME_START_TIME_MAX);
        if (ImgGachaItemSelect != null) ImgGachaItemSelect.Color = GlobalDataScript.UnownedItemColor;
        ShellFlow.Show(PnlFilter, true);
    }

    /// <summary>One frame of a cycling phase: a new picture every switchTime seconds until modeTime has passed.</summary>
    public void GachaSelectItemAnim(float modeTime, float switchTime, int nextMode)
    {
        float now = Time.SinceSceneLoad;
        if (now - StartTime > modeTime)
        {
            AnimMode = nextMode;
            StartTime = now;
            return;
        }
        StopTime -= Time.DeltaTime;
        if (StopTime > 0f) return;
        StopTime = switchTime;
        if (NotGetItems.Count == 0) return;
        if (SelectItemNum >= NotGetItems.Count) SelectItemNum = 0;

        var shown = NotGetItems[SelectItemNum];
        if (ImgGachaItemSelect != null) ImgGachaItemSelect.SpritePath = shown.IconFile;
        // the collection list's frame travels with the picture
        GlobalDataScript.SelectItemKeyName = shown.KeyName;
        SelectItemNum++;
        Play(AcpGachaSelect);
    }

    /// <summary>Hides the ray effect; reached by a delayed call two seconds after a win.</summary>
    public void HideEffect() => ShellFlow.Show(EffectRay, false);

    private void EndGachaAnim()
    {
        AnimMode = ANIME_IDLE;
        if (NotGetItems.Count == 0) return;
        if (SelectItemNum >= NotGetItems.Count) SelectItemNum = 0;
        // the prize is the picture after the last one shown
        var won = NotGetItems[SelectItemNum];
        if (ImgGachaItemSelect != null) ImgGachaItemSelect.SpritePath = won.IconFile;

        foreach (var item in GlobalDataScript.ItemObjList)
        {
            if (item.KeyName != won.KeyName) continue;
            item.OpenItem();
            GlobalDataScript.SelectItemKeyName = item.KeyName;
            break;
        }
        if (ImgGachaItemSelect != null) ImgGachaItemSelect.Color = System.Numerics.Vector4.One;

        Play(AcpGachaGet);
        ShellFlow.Show(EffectRay, true);
        ShellFlow.Show(PnlFilter, false);
        Invoke(nameof(HideEffect), 2.0f);

        if (TxtGachaPrice != null)
        {
            GlobalDataScript.CoinCount -= GlobalDataScript.GetNowGachaPrice();
            GlobalDataScript.UpdateGachaPrice();
            ShowPrice();
        }

        if (GlobalDataScript.GetNotHaveItem() == null) ShellFlow.Show(GachaParent, false);
    }

    private void ShowPrice()
    {
        if (TxtGachaPrice != null) TxtGachaPrice.Value = MetaUi.Decimal(GlobalDataScript.GetNowGachaPrice());
    }

    private void Play(AudioClip clip)
    {
        if (MyAudio == null || clip == null) return;
        MyAudio.Clip = clip;
        MyAudio.Play();
    }
}
