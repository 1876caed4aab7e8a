using Headcount.Engine;
using Varnet;

/// <summary>
/// The entry of "GameMain": sets the run's tuning values, rebuilds the skin catalogue and puts the stage
/// with the runner in the selected skin into the scene; afterwards it rebuilds the stage in place
/// whenever a result button asks for the next one.
/// </summary>
public class StageLevelControllerScript : Script
{
    public const string STAGE_PATH = "Prefab/Level/";
    public const string STAGE_NAME = "Stage";
    public const string PLAYER_PATH = "Prefab/Player/Player";
    public const string ICON_PATH = "Graphics/Items/Item";
    public const string MOVEMENT_BASE = "MovementBase";
    public const string PLAYER_NAME = "Player";
    public const int ITEM_NUM = 36;

    /// <summary>Level-design mode: the stage to load is the one placed by hand as this object's first child.</summary>
    public bool IsDummy;

    /// <summary>The stage instance now in the scene.</summary>
    public GameObject LevelStage;

    private bool warnedUnknownSkin;

    public override void Start()
    {
        GlobalDataScript.DebugFlg = true;
        GlobalDataScript.GameMaxLevel = 10;
        GlobalDataScript.GameUpProgress = 5;
        GlobalDataScript.GameSceneName = "GameMain";

        var icons = new string[ITEM_NUM];
        var prefabs = new string[ITEM_NUM];
        for (int n = 1; n <= ITEM_NUM; n++)
        {
            icons[n - 1] = ICON_PATH + n;
            prefabs[n - 1] = PLAYER_PATH + n;
        }
        GlobalDataScript.InitItems(icons, prefabs);

        var prices = GlobalDataScript.GachaPrice;
        prices.Clear();
        for (int p = 100; p <= 1000; p += 100) prices.Add(p);

        GlobalDataScript.VibeSelectFlg = GlobalDataScript.VIBE_SELECT_FLG_NULL;
        GlobalDataScript.ProgressCoinNum = 100;

        var roulette = GlobalDataScript.RouletteItemNum;
        int[] amounts = { 100, 150, 200, 300, 500 };
        for (int i = 0; i < amounts.Length && i + 1 < roulette.Length; i++) roulette[i + 1] = amounts[i];
        GlobalDataScript.RouletteBlank = 10;

        LoadLevelStage();
    }

    public override void Update()
    {
        if (GlobalDataScript.GameMode != GlobalDataScript.E_GAME_MODE.NEXT) return;
        LoadLevelStage();
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.PLAY;
    }

    /// <summary>Replaces the stage and the runner.</summary>
    public void LoadLevelStage()
    {
        string stageName = null;
        if (IsDummy)
        {
            var first = Transform.GetChild(0);
            if (first != null)
            {
                LevelStage = first.GameObject;
                stageName = first.GameObject.Name.Replace("(Clone)", "");
            }
            else Log.Warning("the stage loader is in level-design mode but holds no stage; loading by stage number");
        }
        stageName ??= STAGE_NAME + GlobalDataScript.StageNum;

        if (GameObject.IsAlive(LevelStage))
        {
            // the old stage goes quiet at once: an enemy still chasing the last runner must not fail the new one
            LevelStage.SetActive(false);
            GameObject.Destroy(LevelStage);
        }
        LevelStage = null;

        var template = Resources.LoadTemplate(STAGE_PATH + stageName);
        if (template == null)
        {
            // past the last stage (or a broken level file): a random stage, whose number is saved
            stageName = STAGE_NAME + GlobalDataScript.RandamLevel();
            template = Resources.LoadTemplate(STAGE_PATH + stageName);
        }
        if (template == null)
        {
            Log.Error($"no stage to load: {STAGE_PATH}{stageName} is missing too");
            return;
        }

        var stage = GameObject.Instantiate(template);
        if (stage == null)
        {
            Log.Error($"{STAGE_PATH}{stageName} built no stage");
            return;
        }
        // followers look the stage root up by this name when they join
        stage.Name = stageName + "(Clone)";
        stage.Transform.SetParent(Transform, true);
        LevelStage = stage;

        var movementBase = stage.Transform.Find(MOVEMENT_BASE);
        if (movementBase == null)
        {
            Log.Error($"{STAGE_PATH}{stageName} has no {MOVEMENT_BASE}: the stage has no runner");
            return;
        }

        var skinPath = RunnerTemplatePath();
        var player = GameObject.Instantiate(Resources.LoadTemplate(skinPath));
        if (player == null)
        {
            Log.Error($"the runner's template {skinPath} is missing");
            return;
        }
        player.Name = PLAYER_NAME;
        player.Transform.SetParent(movementBase, true);
    }

    /// <summary>
    /// The selected skin's template. A selection that names no skin, or a skin not owned (a gacha draw cut short
    /// leaves the skin it was showing selected), wears skin 1; said once, not at every stage.
    /// </summary>
    private string RunnerTemplatePath()
    {
        var item = GlobalDataScript.GetSelectItemObj();
        if (item != null && item.GetFlg == ItemObjScript.GET_FLG_TRUE) return item.ObjPrefab;
        string why = item == null ? "is not in the catalogue" : "is not owned";
        if (!warnedUnknownSkin) Log.Warning($"the selected skin '{GlobalDataScript.SelectItemKeyName}' {why}; the runner wears skin 1");
        warnedUnknownSkin = true;
        var list = GlobalDataScript.ItemObjList;
        return list.Count > 0 ? list[0].ObjPrefab : PLAYER_PATH + 1;
    }
}
