/*
 * Builds one cell per skin at start, then polls the global selection key each frame and refreshes
 * the cells only when it differs from the copy kept here. Cell taps and the gacha just write that
 * key; this polling carries the change to the frames and the preview.
 */
using Headcount.Engine;

namespace Varnet;

/// <summary>The scrolling list of every skin and the large picture of the one being worn.</summary>
public class ItemCollectionScrollViewScript : Script
{
    public RectTransform RContent;
    public Template ImgItemFramePrefab;
    public Image ImgSelectItem;
    /// <summary>
    /// Cells that could not be created are left out, so an index here need not match ItemObjList.
    /// </summary>
    public List<GameObject> ItemList = new();
    /// <summary>The worn skin's key as last shown; a change elsewhere (the gacha) refreshes the list.</summary>
    public string KeyName = "";

    public override void Start()
    {
        KeyName = GlobalDataScript.SelectItemKeyName;
        if (ImgItemFramePrefab == null)
        {
            Log.Error($"collection list on '{Name}' has no cell template: no skins to show");
            return;
        }
        foreach (var item in GlobalDataScript.ItemObjList)
        {
            var cell = GameObject.Instantiate(ImgItemFramePrefab);
            if (cell == null) continue;
            if (RContent != null) cell.Transform.SetParent(RContent.Transform, false);
            var control = cell.GetComponent<ItemControlScript>();
            // Init must come first: it sets the skin, without which UpdateItem returns at once,
            // and resets the cell to dark and unframed.
            control?.Init(item);
            control?.UpdateItem();
            ItemList.Add(cell);
            if (item.KeyName == GlobalDataScript.SelectItemKeyName) ShowPreview(item);
        }
    }

    public override void Update()
    {
        if (GlobalDataScript.SelectItemKeyName == KeyName) return;
        // Stored before the loop so one change costs one pass, not one every frame.
        KeyName = GlobalDataScript.SelectItemKeyName;
        // Every live cell is updated, since the previously worn skin must also lose its frame.
        foreach (var cell in ItemList)
        {
            if (!GameObject.IsAlive(cell)) continue;
            var control = cell.GetComponent<ItemControlScript>();
            if (control == null) continue;
            control.UpdateItem();
            if (control.ItemObj != null && control.ItemObj.KeyName == KeyName) ShowPreview(control.ItemObj);
        }
    }

    private void ShowPreview(ItemObjScript item)
    {
        if (ImgSelectItem != null) ImgSelectItem.SpritePath = item.IconFile;
    }
}
