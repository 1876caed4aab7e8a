using System.Numerics;
using Headcount.Content;
using Headcount.Engine;
using Varnet;

namespace Headcount.Game.Tests.Actors;

/// <summary>
/// A flat, empty stage for the actors: a wide ground, a runner when a test asks for one, followers of the
/// crowd, and whatever the test places from the actor templates. Frames run at 60 per second.
/// </summary>
public sealed class ActorStage : IDisposable
{
    public const string SceneName = "ActorTest";

    public ActorStage(int stage = 1, int seed = 1)
    {
        Game = new GameFixture(seed: seed);
        Game.Runtime.Scenes.Register(SceneName, () =>
            new GameObject("Ground").AddComponent<WalkableArea>().AddRectangle(Vector3.Zero, new Vector2(400, 400)));
        Host.LoadScene(SceneName);
        Host.RunFrame();
        GlobalDataScript.StageNum = stage;
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.PLAY;
    }

    public GameFixture Game { get; }
    public HeadlessHost Host => Game.Host;
    public SoundLog Sounds => Game.Runtime.GetSystem<AudioSystem>().Log;

    /// <summary>The runner as the trigger rules see it: tagged "Player", a trigger capsule, a kinematic body.</summary>
    public PlayerController Runner(Vector3 at)
    {
        var go = new GameObject("Player") { Tag = "Player" };
        go.AddComponent<Animator>().Controller = HumanoidAnimator.Controller;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        go.Transform.Position = at;
        return go.AddComponent<PlayerController>();
    }

    /// <summary>A follower already in the crowd (tagged "SP").</summary>
    public GameObject Follower(Vector3 at)
    {
        var f = RunnerTemplates.BuildFollower();
        f.Tag = "SP";
        f.Transform.Position = at;
        return f;
    }

    public GameObject Place(GameObject go, Vector3 at, Quaternion? rotation = null)
    {
        go.Transform.Position = at;
        if (rotation.HasValue) go.Transform.Rotation = rotation.Value;
        return go;
    }

    /// <summary>Something with a tag that the trigger rules let touch a trigger: a kinematic body and a small sphere.</summary>
    public GameObject Toucher(string tag, Vector3 at)
    {
        var go = new GameObject(tag) { Tag = tag };
        go.AddComponent<Rigidbody>().IsKinematic = true;
        go.AddComponent<SphereCollider>().Radius = 0.4f;
        go.Transform.Position = at;
        return go;
    }

    /// <summary>Runs frames until the condition holds and says how many it took (-1: not within max).</summary>
    public int FramesUntil(Func<bool> condition, int max = 1000)
    {
        for (int i = 1; i <= max; i++)
        {
            Frame();
            if (condition()) return i;
        }
        return -1;
    }

    /// <summary>Runs whole frames covering this many seconds.</summary>
    public void Seconds(float s) => Host.RunSeconds(s);

    public void Frame(int n = 1) => Host.RunFrames(n);

    public float Now => Time.SinceSceneLoad;

    public void Dispose() => Game.Dispose();
}
