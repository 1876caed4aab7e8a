using Headcount.Engine;

namespace Varnet;

/// <summary>
/// One skin of the runner: its key name (also its settings-store key), its icon, its character
/// template and whether the player owns it. Only ownership is saved.
/// </summary>
public class ItemObjScript
{
    public const int GET_FLG_TRUE = 1;
    public const int GET_FLG_FALSE = 0;

    private readonly SettingsStore _settings;
    private string _keyName;
    private string _iconFile;
    private string _objPrefab;
    private int _getFlg;

    /// <summary>An item whose ownership lives in the current runtime's settings store.</summary>
    public ItemObjScript(string key_name) : this(key_name, Runtime.Current.Settings) { }

    /// <summary>An item whose ownership lives in the given settings store.</summary>
    public ItemObjScript(string key_name, SettingsStore settings)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _keyName = key_name ?? "";
        _iconFile = "";
        _objPrefab = "";
        _getFlg = _settings.GetInt(_keyName, GET_FLG_FALSE);
    }

    public string KeyName => _keyName;
    public string IconFile => _iconFile;
    public string ObjPrefab => _objPrefab;
    public int GetFlg => _getFlg;

    public void Init(string icon_file, string obj_prefab)
    {
        _iconFile = icon_file ?? "";
        _objPrefab = obj_prefab ?? "";
    }

    /// <summary>Grants the item; an item already owned is left alone and nothing is written.</summary>
    public void OpenItem()
    {
        if (_getFlg != GET_FLG_FALSE) return;
        _getFlg = GET_FLG_TRUE;
        _settings.SetInt(_keyName, _getFlg);
    }

    /// <summary>Takes the item away again (debug panel).</summary>
    public void DebugInitGetFlg()
    {
        _getFlg = GET_FLG_FALSE;
        _settings.SetInt(_keyName, _getFlg);
    }
}
