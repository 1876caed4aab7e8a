using Headcount.Autoplay;
using Headcount.Content;
using Headcount.Engine;

namespace Headcount.Desktop.Tests;

/// <summary>
/// The stage shots of .ci/screenshot-check are moments of stage 1 played by the built-in player with seed 1
/// (--warp 8 and --warp 22). When the stage or the player changes, these say whether the moments still show
/// what their pictures are named after.
/// </summary>
public sealed class ScreenshotMomentTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("headcount-moments-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Stage_one_is_mid_run_at_eight_seconds_and_in_its_boss_fight_at_twenty_two()
    {
        using var host = HeadlessHost.WithSaveFolder(_dir, seed: 1);
        host.FailOnErrors = true;
        GameContent.Register(host.Runtime);
        _ = new AutoPlayer(host.Runtime);
        host.LoadScene(GameContent.FirstScene);

        host.RunSeconds(8);
        var runner = host.Runtime.Objects.Select(o => o.Exists ? o.GetComponent<PlayerController>() : null).First(p => p != null);
        Assert.Equal(Varnet.GlobalDataScript.E_GAME_MODE.PLAY, Varnet.GlobalDataScript.GameMode);
        Assert.True(runner.spList.Count >= 5, $"{runner.spList.Count} followers at 8 s");
        Assert.True(Boss().GetComponent<BoxCollider>().Enabled, "the boss fight began before 8 s");

        host.RunSeconds(14);
        var boss = Boss();
        Assert.True(boss != null, "the boss is gone at 22 s");
        Assert.False(boss.GetComponent<BoxCollider>().Enabled, "the boss fight has not begun at 22 s");
        Assert.False(boss.GetComponent<Animator>().GetBool("isDestroy"), "the boss fight is over at 22 s");

        GameObject Boss() => host.Runtime.Objects.SingleOrDefault(o => o.Exists && o.GetComponent<BossEnemyController>() != null);
    }
}
