using Headcount.Engine;

namespace Varnet;

/// <summary>One slot of the star roulette: a skin, or a heap of coins, with its amount and the frame lit while the arrow points at it.</summary>
public class RouletteItemScript : Script
{
    public GameObject ImgFrame;
    public Image ImgItem;
    public Text TxtNum;
    /// <summary>The skin of a skin slot; null for a coin slot.</summary>
    public ItemObjScript ItemObj;
    /// <summary>1 for a skin slot, otherwise the coins it pays.</summary>
    public int Num;

    public override void Start() => ShellFlow.Show(ImgFrame, false);

    public void Init(ItemObjScript itemObj, int num)
    {
        ItemObj = itemObj;
        Num = num;
        if (TxtNum != null) TxtNum.Value = "x" + MetaUi.Decimal(num);
        if (ImgItem != null) ImgItem.SpritePath = GetIconFile();
    }

    /// <summary>The arrow reached this slot: its frame lights up and it ticks.</summary>
    public void SelectItem()
    {
        ShellFlow.Show(ImgFrame, true);
        GetComponent<SoundSource>()?.Play();
    }

    public void NoSelectItem() => ShellFlow.Show(ImgFrame, false);

    public string GetIconFile() => ItemObj != null ? ItemObj.IconFile : GlobalDataScript.RESOURCE_SPRITE_ROULETTE_COIN;

    public int GetNum() => Num;

    /// <summary>Pays the slot out: its coins, or its skin.</summary>
    public void OpenItem()
    {
        if (ItemObj != null) ItemObj.OpenItem();
        else GlobalDataScript.CoinCount = (int)Math.Min((long)GlobalDataScript.CoinCount + Num, int.MaxValue);
    }
}
