using System.Numerics;
using Headcount.Engine;

namespace Varnet;

/// <summary>
/// The star roulette: three stars buy one spin of a six-slot wheel, one slot a skin and five coins.
/// The arrow spins up by itself, the stop button slows it over four seconds and the slot under it is
/// won. A wheel that has not paid out yet is kept in the save, so leaving early and coming back shows
/// the same wheel.
/// </summary>
public class RouletteControlScript : Script
{
    // the angle above which each slot's arc begins, slot 0 to slot 5
    public const float ITEM_AREA_1 = 330.0f;
    public const float ITEM_AREA_2 = 30.0f;
    public const float ITEM_AREA_3 = 90.0f;
    public const float ITEM_AREA_4 = 150.0f;
    public const float ITEM_AREA_5 = 210.0f;
    public const float ITEM_AREA_6 = 270.0f;

    public GameObject ImgArrow;
    public RouletteItemScript[] RItems = new RouletteItemScript[GlobalDataScript.ROULETTE_NUM];
    public GameObject Effect;
    /// <summary>The large picture of the prize; its sound source plays the result sound.</summary>
    public GameObject ImgSelectItem;
    public GameObject ImgStopBtn;
    public GameObject ImgOnemoreBtn;
    public Text TxtSelectNum;
    public GameObject TxtNoThanks;
    public GameObject ImgBackBtn;
    public GameObject TxtRouletteStart;
    public CoinGetAnimScript CoinAnim;

    /// <summary>Degrees per second; negative turns the arrow clockwise.</summary>
    public const float ROTATE_SPEED_MAX = -1000.0f;
    public const float ROTATE_SPEED_LAST = -50.0f;

    /// <summary>This frame's turn in degrees (speed times frame time); 0 once stopped.</summary>
    public float RotateSpeed;
    /// <summary>The wheel: per slot 0 for the skin, otherwise its coins.</summary>
    public int[] ItemNum = new int[GlobalDataScript.ROULETTE_NUM];
    /// <summary>The slot under the arrow.</summary>
    public int SelectIndex;

    public const string SAVE_ROULETTE_STATUS = "RouletteStatus";
    public const string SAVE_ROULETTE_POSITION = "RoulettePosition";

    private enum ROULETTE_MODE
    {
        START = 0,
        SPEED_UP = 1,
        SPEED_MAX = 2,
        SPEED_DOWN = 3,
        SPEED_DOWN_2 = 4,
        STOP = 5,
        ONE_MORE = 6,
    }

    private ROULETTE_MODE RouletteMode;

    public const float MODE_TIME_START = 1.0f;
    public const float MODE_TIME_UP = 2.0f;
    public const float MODE_TIME_DOWN = 2.0f;
    public const float MODE_TIME_DOWN_2 = 2.0f;

    public float StartTime;

    /// <summary>The wheel's state as a number (0 start, 1 speeding up, 2 full speed, 3 and 4 slowing, 5 stopped, 6 waiting for one more).</summary>
    public int RouletteModeNumber => (int)RouletteMode;

    public override void Start()
    {
        CoinAnim = GetComponent<CoinGetAnimScript>();
        SelectIndex = 0;
        ShellFlow.Show(ImgStopBtn, false);
        ShowResultButtons(false);
        ShellFlow.Show(TxtRouletteStart, false);

        if (Settings.HasKey(SAVE_ROULETTE_STATUS))
        {
            // a wheel laid out earlier and not paid out yet comes back as it was
            for (int i = 0; i < ItemNum.Length; i++) ItemNum[i] = RestoredPrize(i);
            InitItemsNum();
        }
        else
        {
            var prizes = GlobalDataScript.RouletteItemNum;
            for (int i = 0; i < ItemNum.Length; i++) ItemNum[i] = prizes != null && i < prizes.Length ? prizes[i] : 0;
            for (int i = 0; i < ItemNum.Length; i++)
            {
                int r = Rng.Range(0, ItemNum.Length);
                (ItemNum[i], ItemNum[r]) = (ItemNum[r], ItemNum[i]);
            }
            InitItemsNum();
            for (int i = 0; i < ItemNum.Length; i++) Settings.SetInt(PositionKey(i), ItemNum[i]);
            SaveRoulette();
        }

        StartTime = Time.SinceSceneLoad;
        RouletteMode = ROULETTE_MODE.START;
    }

    public override void Update()
    {
        float e = Time.SinceSceneLoad - StartTime;
        float dt = Time.DeltaTime;
        switch (RouletteMode)
        {
            case ROULETTE_MODE.START:
                if (e <= MODE_TIME_START)
                {
                    ShellFlow.Show(TxtRouletteStart, true);
                    break;
                }
                RouletteStart();
                RouletteMode = ROULETTE_MODE.SPEED_UP;
                StartTime = Time.SinceSceneLoad;
                break;

            case ROULETTE_MODE.SPEED_UP:
                if (e <= MODE_TIME_UP)
                {
                    RotateSpeed = dt * (e * 0.5f * ROTATE_SPEED_MAX);
                    Turn(RotateSpeed);
                    break;
                }
                RotateSpeed = dt * ROTATE_SPEED_MAX;
                Turn(RotateSpeed);
                ShellFlow.Show(ImgStopBtn, true);
                RouletteMode = ROULETTE_MODE.SPEED_MAX;
                break;

            case ROULETTE_MODE.SPEED_MAX:
                Turn(dt * ROTATE_SPEED_MAX);
                break;

            case ROULETTE_MODE.SPEED_DOWN:
                if (e <= MODE_TIME_DOWN)
                {
                    RotateSpeed = dt * ((1f - 0.5f * e) * ROTATE_SPEED_MAX + ROTATE_SPEED_LAST);
                    Turn(RotateSpeed);
                    break;
                }
                RotateSpeed = dt * ROTATE_SPEED_LAST;
                Turn(RotateSpeed);
                RouletteMode = ROULETTE_MODE.SPEED_DOWN_2;
                StartTime = Time.SinceSceneLoad;
                break;

            case ROULETTE_MODE.SPEED_DOWN_2:
                if (e <= MODE_TIME_DOWN_2)
                {
                    RotateSpeed = dt * (1f - 0.5f * e) * ROTATE_SPEED_LAST;
                    Turn(RotateSpeed);
                    break;
                }
                StopWheel();
                RouletteMode = ROULETTE_MODE.STOP;
                break;

            case ROULETTE_MODE.ONE_MORE:
                if (GlobalDataScript.CheckRewardFlg(GlobalDataScript.E_REWARD_ID.STAR_ROULETTE)) OneMore();
                break;

            default:
                // STOP, and anything past it: wait for the coins to land
                if (CoinAnim != null && CoinAnim.AnimMode == CoinGetAnimScript.E_ANIM_MODE.END)
                {
                    CoinAnim.AnimMode = CoinGetAnimScript.E_ANIM_MODE.IDLE;
                    RouletteResult();
                }
                break;
        }
    }

    /// <summary>The stop button: the arrow starts to slow down.</summary>
    public void PointerUpStop()
    {
        ShellFlow.Show(ImgStopBtn, false);
        RouletteMode = ROULETTE_MODE.SPEED_DOWN;
        StartTime = Time.SinceSceneLoad;
    }

    /// <summary>The one-more button: asks for the reward; granted, the same wheel spins again with the prize taken out.</summary>
    public void PointerUpOnemore()
    {
        GlobalDataScript.RewardID = GlobalDataScript.E_REWARD_ID.STAR_ROULETTE;
        RouletteMode = ROULETTE_MODE.ONE_MORE;
    }

    public void RouletteStart() => ShellFlow.Show(TxtRouletteStart, false);

    /// <summary>Puts the layout on the slots: coins as they are, the 0 entry as the first skin not owned (coins when all are owned).</summary>
    public void InitItemsNum()
    {
        for (int i = 0; i < RItems.Length && i < ItemNum.Length; i++)
        {
            var slot = RItems[i];
            if (slot == null) continue;
            int n = ItemNum[i];
            if (n != 0) { slot.Init(null, n); continue; }
            var skin = GlobalDataScript.GetNotHaveItem();
            if (skin != null) slot.Init(skin, 1);
            else slot.Init(null, GlobalDataScript.RouletteBlank);
        }
    }

    /// <summary>Lights the slot under the arrow; each new slot ticks once.</summary>
    public void UpdateSelectItem()
    {
        if (ImgArrow == null) return;
        // read back from a rotation the angle carries float noise: 210 must not come out as 210.00002
        int index = SlotAt(MathF.Round(ImgArrow.Transform.LocalEulerAngles.Z, 3));
        if (index == SelectIndex) return;
        SelectIndex = index;
        foreach (var slot in RItems) slot?.NoSelectItem();
        RItems[index]?.SelectItem();
    }

    /// <summary>The slot whose arc holds the arrow's angle (degrees, 0 up to 360).</summary>
    public static int SlotAt(float angle)
    {
        if (angle > ITEM_AREA_1) return 0;
        if (angle > ITEM_AREA_6) return 5;
        if (angle > ITEM_AREA_5) return 4;
        if (angle > ITEM_AREA_4) return 3;
        if (angle > ITEM_AREA_3) return 2;
        if (angle > ITEM_AREA_2) return 1;
        return 0;
    }

    /// <summary>The prize is paid: result controls, the slot granted, the stars spent, the wheel forgotten.</summary>
    public void RouletteResult()
    {
        ImgSelectItem?.GetComponent<SoundSource>()?.Play();
        ShowResultButtons(true);
        RItems[SelectIndex]?.OpenItem();
        GlobalDataScript.StarCount = 0;
        DeleteRoulette();
    }

    public void SaveRoulette() => Settings.SetInt(SAVE_ROULETTE_STATUS, 0);

    public void DeleteRoulette() => Settings.DeleteKey(SAVE_ROULETTE_STATUS);

    private static string PositionKey(int slot) => SAVE_ROULETTE_POSITION + MetaUi.Decimal(slot);

    /// <summary>A slot's prize as the save holds it; an edited save's negative amount would take coins away, so it pays the blank.</summary>
    private static int RestoredPrize(int slot)
    {
        int n = Settings.GetInt(PositionKey(slot), 0);
        if (n >= 0) return n;
        int blank = GlobalDataScript.RouletteBlank;
        Log.Warning($"{PositionKey(slot)} holds {n}, which is no prize: that slot pays {blank} coins");
        return blank;
    }

    /// <summary>The ways off the result: back, no thanks, and one more when the game offers it.</summary>
    private void ShowResultButtons(bool on)
    {
        ShellFlow.Show(ImgBackBtn, on);
        ShellFlow.Show(ImgOnemoreBtn, on && GlobalDataScript.OneMoreFlg);
        ShellFlow.Show(TxtNoThanks, on);
    }

    private void Turn(float degrees)
    {
        ImgArrow?.Transform.Rotate(new Vector3(0f, 0f, degrees));
        UpdateSelectItem();
    }

    /// <summary>The arrow has come to rest: show the prize, then pay it (coins fly to the counter first).</summary>
    private void StopWheel()
    {
        RotateSpeed = 0f;
        UpdateSelectItem();
        ShellFlow.Show(Effect, true);
        var won = RItems[SelectIndex];
        if (won == null) return;
        if (TxtSelectNum != null) TxtSelectNum.Value = "x" + MetaUi.Decimal(won.GetNum());
        if (ImgSelectItem != null)
        {
            var picture = ImgSelectItem.GetComponent<Image>();
            if (picture != null) picture.SpritePath = won.GetIconFile();
            ImgSelectItem.SetActive(true);
        }
        if (won.ItemObj != null || CoinAnim == null) RouletteResult();
        else CoinAnim.AnimStart(GlobalDataScript.CoinCount, won.GetNum());
    }

    private void OneMore()
    {
        GlobalDataScript.StarCount = GlobalDataScript.STAR_MAX;
        int blank = GlobalDataScript.RouletteBlank;
        RItems[SelectIndex]?.Init(null, blank);
        ItemNum[SelectIndex] = blank;
        Settings.SetInt(PositionKey(SelectIndex), blank);
        SaveRoulette();
        RotateSpeed = 0f;
        ShowResultButtons(false);
        ShellFlow.Show(Effect, false);
        ShellFlow.Show(ImgSelectItem, false);
        RouletteMode = ROULETTE_MODE.START;
        StartTime = Time.SinceSceneLoad;
    }
}
