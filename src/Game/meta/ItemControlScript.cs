using System.Numerics;
using Headcount.Engine;

namespace Varnet;

/// <summary>One cell of the collection list: a skin's icon, dark until owned, framed while worn.</summary>
public class ItemControlScript : Script
{
    /// <summary>Tint of a skin not owned: dark grey, half transparent.</summary>
    public static readonly Vector4 NOT_HAVE_COLOR = new(0.3f, 0.3f, 0.3f, 0.5f);

    public GameObject ImgSelect;
    public Image ImgItem;
    private ItemObjScript _itemObj;

    public ItemObjScript ItemObj => _itemObj;

    public void Init(ItemObjScript itemObj)
    {
        _itemObj = itemObj;
        if (ImgItem != null)
        {
            ImgItem.SpritePath = itemObj?.IconFile;
            ImgItem.Color = NOT_HAVE_COLOR;
        }
        if (ImgSelect != null) ImgSelect.SetActive(false);
    }

    /// <summary>Frames the worn skin and lights up an owned one; nothing dims a cell again.</summary>
    public void UpdateItem()
    {
        if (_itemObj == null) return;
        if (ImgSelect != null) ImgSelect.SetActive(_itemObj.KeyName == GlobalDataScript.SelectItemKeyName);
        if (_itemObj.GetFlg == ItemObjScript.GET_FLG_TRUE && ImgItem != null) ImgItem.Color = Vector4.One;
    }

    /// <summary>A tap on the cell: an owned skin becomes the one the runner wears.</summary>
    public void PointerUpSelectItem()
    {
        if (_itemObj == null || _itemObj.GetFlg != ItemObjScript.GET_FLG_TRUE) return;
        GetComponent<SoundSource>()?.Play();
        GlobalDataScript.SelectItemKeyName = _itemObj.KeyName;
    }
}
