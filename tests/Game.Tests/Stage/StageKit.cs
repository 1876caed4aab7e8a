using System.Numerics;
using Headcount.Content;
using Headcount.Engine;
using Varnet;

namespace Headcount.Game.Tests.Stage;

/// <summary>
/// Small stages built in code for exact geometry: a straight path along +z from the origin, a track 12
/// wide, the moving base with its camera at the start, and whatever the test places. Skins are plain
/// runners with a marker child "SkinN", so a test can tell which one the loader chose.
/// </summary>
internal static class StageKit
{
    public const float TrackLength = 200f;

    /// <summary>Registers "Prefab/Level/Stage" + number, built fresh on every load; fill places the test's objects under the root.</summary>
    public static void RegisterStage(GameFixture game, int number, Action<GameObject> fill = null, float speed = 6f, float length = TrackLength) =>
        game.Runtime.Resources.RegisterTemplate(StageLevelControllerScript.STAGE_PATH + "Stage" + number,
            () => BuildStage("Stage" + number, fill, speed, length));

    public static GameObject BuildStage(string name, Action<GameObject> fill, float speed = 6f, float length = TrackLength)
    {
        var root = new GameObject(name);
        var path = new GameObject("PathCreator", root.Transform).AddComponent<PathComponent>();
        path.SetControlPoints(new[] { Vector3.Zero, new Vector3(0, 0, length / 2), new Vector3(0, 0, length) });
        root.AddComponent<WalkableArea>().AddRectangle(new Vector3(0, 0, length / 2), new Vector2(12, length + 40));
        var movementBase = RunnerTemplates.BuildMovementBase(speed);
        movementBase.Transform.SetParent(root.Transform, false);
        RunnerTemplates.BuildStageCamera().Transform.SetParent(movementBase.Transform, false);
        fill?.Invoke(root);
        return root;
    }

    /// <summary>Every skin path gets a plain runner marked with its number.</summary>
    public static void RegisterSkins(GameFixture game)
    {
        for (int n = 1; n <= StageLevelControllerScript.ITEM_NUM; n++)
        {
            int k = n;
            game.Runtime.Resources.RegisterTemplate(StageLevelControllerScript.PLAYER_PATH + k, () => BuildRunner(k));
        }
    }

    public static GameObject BuildRunner(int skin)
    {
        var go = new GameObject("Runner" + skin) { Tag = PlayerController.TAG };
        go.AddComponent<Animator>().Controller = HumanoidAnimator.Controller;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.4f;
        capsule.Height = 1.6f;
        capsule.Center = new Vector3(0, 0.8f, 0);
        var effect = new GameObject("CombatTime", go.Transform);
        effect.SetActive(false);
        new GameObject("Skin" + skin, go.Transform);
        go.AddComponent<PlayerController>().combatTimeObject = effect;
        return go;
    }

    /// <summary>A follower group of n followers standing at (x, z) on the track.</summary>
    public static GameObject Group(GameObject root, int followers, float x, float z, int perRow = 5)
    {
        var g = RunnerTemplates.BuildFollowerGroup(followers, perRow);
        g.Transform.SetParent(root.Transform, false);
        g.Transform.LocalPosition = new Vector3(x, 0, z);
        return g;
    }

    /// <summary>A plain trigger volume with a tag, as the runner's trigger sees it.</summary>
    public static GameObject Marker(GameObject root, string tag, float x, float z, float size = 1.5f)
    {
        var go = new GameObject(tag) { Tag = tag };
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, 0, z);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size, 2, size);
        box.Center = new Vector3(0, 1, 0);
        return go;
    }

    /// <summary>
    /// Starts "GameMain" on stage 1 (or the saved stage) with the test skins and stages. Puts the help
    /// panel and the stage loader into the scene when the scene does not build them itself.
    /// </summary>
    public static void StartGame(GameFixture game)
    {
        RegisterSkins(game);
        game.Host.LoadScene(GameContent.FirstScene);
        var canvas = GameObject.Find("Canvas") ?? new GameObject("Canvas");
        if (canvas.Transform.Find("HelpUI") == null) new GameObject("HelpUI", canvas.Transform);
        if (GameObject.FindObjectOfType<StageLevelControllerScript>() == null)
            new GameObject("StageLevelController").AddComponent<StageLevelControllerScript>();
        game.Host.RunFrame();
    }

    public static StageLevelControllerScript Loader => GameObject.FindObjectOfType<StageLevelControllerScript>();
    public static GameObject Runner => GameObject.Find(StageLevelControllerScript.PLAYER_NAME);
    public static PlayerController Player => Runner?.GetComponent<PlayerController>();
    public static MovementBaseScript Base => GameObject.FindObjectOfType<MovementBaseScript>();
    public static CameraMove Camera => GameObject.FindWithTag(CameraMove.TAG)?.GetComponent<CameraMove>();
    public static GameObject HelpUI => GameObject.Find("Canvas")?.Transform.Find("HelpUI")?.GameObject;

    /// <summary>Puts the finger down at the screen's centre and keeps it there: the run starts.</summary>
    public static void Touch(GameFixture game, float x = 540, float y = 1400) => game.Host.Press(x, y);

    /// <summary>Runs until the runner's moving base has travelled past z (world).</summary>
    public static void RunUntilBaseAt(GameFixture game, float z, float maxSeconds = 60) =>
        game.Host.RunUntil($"the moving base past z = {z}", () => Base.Transform.Position.Z >= z, maxSeconds);
}
