/*
 * Sets a crowd of known size against an enemy or boss of known life and checks who is spent, who
 * wins and what the runner, camera and base do next. Start puts the crowd's group near the
 * beginning and Place sets the opponent further on, so the followers have joined before contact.
 * The opponent's player field stays null until the outcome is decided, and tests wait on it. The
 * tag SP_WIN has two meanings: an ordinary enemy's spent followers wear it, while after a boss
 * fight the survivors do.
 */
using System.Numerics;
using Headcount.Content;
using Headcount.Engine;
using Varnet;

namespace Headcount.Game.Tests.Stage;

/// <summary>Fights against an ordinary enemy and against the boss, decided by head-count.</summary>
public class FightTests
{
    /// <summary>
    /// Far enough behind the group at 6 for the crowd to be complete before the opponent is
    /// touched.
    /// </summary>
    private const float EnemyZ = 30f;

    /// <summary>
    /// A crowd of zero places no group at all, so the runner meets the opponent alone.
    /// </summary>
    private static GameFixture Start(int crowd, Action<GameObject> place)
    {
        var game = new GameFixture();
        StageKit.RegisterStage(game, 1, root =>
        {
            if (crowd > 0) StageKit.Group(root, crowd, 0, 6);
            place(root);
        });
        StageKit.StartGame(game);
        StageKit.Touch(game);
        return game;
    }

    /// <summary>
    /// Parents the actor without keeping its world position, then places it in the stage's own
    /// coordinates. The half turn makes it face the runner, who comes along positive Z.
    /// </summary>
    private static T Place<T>(GameObject root, GameObject actor, float z) where T : Script
    {
        actor.Transform.SetParent(root.Transform, false);
        actor.Transform.LocalPosition = new Vector3(0, 0, z);
        actor.Transform.LocalRotation = Maths.Euler(0, 180, 0);
        return actor.GetComponent<T>();
    }

    /// <summary>
    /// Looks only at followers still in the list. Spent followers leave the list in an ordinary
    /// fight, so that test counts tags on its earlier copy instead.
    /// </summary>
    private static int Marked(PlayerController player) => player.spList.Count(sp => sp.GameObject.Tag == "SP_WIN");

    /// <summary>
    /// Head-count minus life decides, and zero still wins: 12 against 12 leaves 0 and the runner
    /// goes on, while 11 against 12 gives -1 and loses. The head-count may go negative, but the
    /// list stops at empty.
    /// </summary>
    [Theory]
    // crowd, life: head-count after the fight, followers left in the crowd, whether the crowd won
    [InlineData(20, 12, 8, 8, true)]
    [InlineData(12, 12, 0, 0, true)]
    [InlineData(11, 12, -1, 0, false)]
    [InlineData(0, 5, -5, 0, false)]
    [InlineData(5, 0, 5, 5, true)]
    public void An_ordinary_fight_spends_the_first_life_followers_and_the_sign_of_what_is_left_decides(
        int crowd, int life, int headCount, int left, bool won)
    {
        EnemyController enemy = null;
        var sent = new List<SpController>();
        using var game = Start(crowd, root => enemy = Place<EnemyController>(root, ActorTemplates.BuildEnemy(life), EnemyZ));
        var player = StageKit.Player;
        game.Host.RunUntil("the crowd", () => player.spList.Count == crowd, 5);
        // A copy is needed because the fight removes followers from the live list. They leave from
        // the front, so the survivors are the tail of this copy in the same order.
        var crowdBefore = player.spList.ToList();
        game.Host.RunUntil("the decision", () => enemy.player != null, 10);

        Assert.Equal(headCount, player.getSpValue);
        Assert.Equal(left, player.spList.Count);
        Assert.Equal(crowdBefore.Skip(crowd - left), player.spList);
        Assert.Equal(won, player.unEnemyBattle);
        int spent = crowd - left;
        // In a lost fight the whole crowd is spent too, yet none of it wears the tag at the moment
        // of decision.
        Assert.Equal(won ? spent : 0, crowdBefore.Take(spent).Count(sp => sp.GameObject.Tag == "SP_WIN"));
        Assert.Equal(won, StageKit.Runner.GetComponent<CapsuleCollider>().Enabled);
        Assert.Equal(!won, StageKit.Camera.loseEscapeCamera);
    }

    [Fact]
    public void Twenty_against_life_twelve_go_six_then_five_then_one_and_the_spent_ones_go_two_seconds_later()
    {
        EnemyController enemy = null;
        TouchRecorder contact = null;
        using var game = Start(20, root =>
        {
            enemy = Place<EnemyController>(root, ActorTemplates.BuildEnemy(12), EnemyZ);
            contact = enemy.GameObject.AddComponent<TouchRecorder>();
        });
        var player = StageKit.Player;
        game.Host.RunUntil("the contact", () => !double.IsNaN(contact.TouchedAt), 10);
        // Fetched at contact, when only the first burst of six is tagged, so spent[0] is timed
        // from the contact itself. The list then goes 20, 14, 9, 8, with two frames between
        // bursts, and the outcome is set only with the last.
        var spent = GameObject.FindGameObjectsWithTag("SP_WIN");
        Assert.Equal(6, spent.Length);
        Assert.Equal(14, player.spList.Count);
        Assert.Null(enemy.player);

        game.Host.RunFrames(2);
        Assert.Equal(9, player.spList.Count);
        game.Host.RunFrames(2);
        Assert.Equal(8, player.spList.Count);
        Assert.Same(player, enemy.player);
        Assert.True(player.unEnemyBattle);

        game.Host.RunUntil("the first burst gone", () => !spent[0].Exists, 3);
        Assert.Equal(contact.TouchedAt + 2, game.Runtime.SceneTime, 1);
    }

    [Fact]
    public void A_lost_fight_stops_the_runner_and_freezes_the_camera_until_the_enemy_catches_it_and_it_flees()
    {
        EnemyController enemy = null;
        using var game = Start(3, root => enemy = Place<EnemyController>(root, ActorTemplates.BuildEnemy(8), EnemyZ));
        var player = StageKit.Player;
        game.Host.RunUntil("the decision", () => enemy.player != null, 10);
        var camera = StageKit.Camera.Transform;
        // Camera and base are noted at the decision, so comparing them at the end covers both the
        // enemy's approach and the runner's flight.
        var frozen = camera.LocalPosition;
        var baseAt = StageKit.Base.Transform.Position;

        game.Host.RunUntil("the failure", () => GlobalDataScript.GameMode == GlobalDataScript.E_GAME_MODE.FAILED, 10);
        Assert.True(StageKit.Runner.GetComponent<Animator>().GetBool("IsEscaping"));
        var fleeingFrom = StageKit.Runner.Transform.Position;
        game.Host.RunFrames(10);

        // back along the moving base, 0.15 a frame, while nothing else moves
        Assert.Equal(fleeingFrom.Z - 1.5f, StageKit.Runner.Transform.Position.Z, 3);
        Assert.Equal(frozen, camera.LocalPosition);
        Assert.Equal(baseAt, StageKit.Base.Transform.Position);
        Assert.Equal(GlobalDataScript.E_GAME_MODE.FAILED, GlobalDataScript.GameMode);
    }

    /// <summary>
    /// Four followers would lose to life 10, so an unchanged count of 4 shows that no fight took
    /// place. The boss stands 14 units past the star, about 2 seconds at speed 7, and is therefore
    /// met within combat time; its life of 2 is still taken off, leaving 2.
    /// </summary>
    [Fact]
    public void In_combat_time_an_enemy_flees_without_a_fight_but_the_boss_is_fought()
    {
        EnemyController enemy = null;
        BossEnemyController boss = null;
        using var game = Start(4, root =>
        {
            StageKit.Marker(root, "Star", 0, 12);
            enemy = Place<EnemyController>(root, ActorTemplates.BuildEnemy(10), 18);
            boss = Place<BossEnemyController>(root, ActorTemplates.BuildBoss(2), 26);
        });
        var player = StageKit.Player;
        game.Host.RunUntil("the enemy met", () => enemy.player != null, 10);
        Assert.Equal(4, player.getSpValue);
        Assert.Equal(4, player.spList.Count);
        Assert.True(player.unEnemyBattle);

        game.Host.RunUntil("the boss met", () => !player.unEnemyBattle, 10);
        Assert.True(player.isCombat);
        Assert.Equal(2, player.getSpValue);
        Assert.True(StageKit.Runner.GetComponent<Animator>().GetBool("IsSupport"));

        // combat time still runs out on the standing base, and leaves it at the running speed
        var baseAt = StageKit.Base.Transform.Position;
        game.Host.RunUntil("the end of combat time", () => !player.isCombat, 4);
        Assert.Equal(6f, StageKit.Base.speed);
        Assert.Equal(baseAt, StageKit.Base.Transform.Position);
    }

    /// <summary>
    /// The boss takes nobody out of the list; the head-count alone drops. With life 10 the first 9
    /// stay unmarked, so a crowd of 15 has 6 marked although the head-count says 5, and a crowd of
    /// 10 wins with 0 and one marked.
    /// </summary>
    [Theory]
    // life 10: head-count after the fight, followers marked to survive, whether the crowd won
    [InlineData(15, 5, 6, true)]
    [InlineData(10, 0, 1, true)]
    [InlineData(9, -1, 0, false)]
    public void The_boss_is_fought_by_the_whole_crowd_and_the_followers_from_life_minus_one_on_are_marked(
        int crowd, int headCount, int marked, bool won)
    {
        BossEnemyController boss = null;
        using var game = Start(crowd, root => boss = Place<BossEnemyController>(root, ActorTemplates.BuildBoss(10), EnemyZ));
        var player = StageKit.Player;
        game.Host.RunUntil("the crowd", () => player.spList.Count == crowd, 5);
        var order = player.spList.ToList();
        // A boss fight has two stages: contact clears unEnemyBattle and halts the base, and the
        // outcome follows later. The base position is taken between them to show that it stands
        // still meanwhile.
        game.Host.RunUntil("the boss fight", () => !player.unEnemyBattle, 10);
        var baseAt = StageKit.Base.Transform.Position;
        game.Host.RunUntil("the decision", () => boss.player != null, 5);

        Assert.Equal(headCount, player.getSpValue);
        Assert.Equal(order, player.spList);
        Assert.Equal(marked, Marked(player));
        // Nine is the boss's life minus one; the smaller value keeps to the crowd's size when
        // fewer are there.
        Assert.All(order.Take(Math.Min(crowd, 9)), sp => Assert.NotEqual("SP_WIN", sp.GameObject.Tag));
        Assert.Equal(!won, StageKit.Camera.loseEscapeCamera);
        Assert.Equal(won, StageKit.Runner.GetComponent<CapsuleCollider>().Enabled);
        Assert.Equal(baseAt, StageKit.Base.Transform.Position);
    }

    /// <summary>
    /// Twenty against 12 leaves 8. If the renewed touch started another fight, 12 more would be
    /// taken and the head-count would end at -4.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_opponent_is_fought_once_even_when_the_runner_touches_it_again_while_the_crowd_is_leaving(bool isBoss)
    {
        Script opponent = null;
        using var game = Start(20, root => opponent = isBoss
            ? Place<BossEnemyController>(root, ActorTemplates.BuildBoss(12), EnemyZ)
            : Place<EnemyController>(root, ActorTemplates.BuildEnemy(12), EnemyZ));
        var player = StageKit.Player;
        var capsule = StageKit.Runner.GetComponent<CapsuleCollider>();
        game.Host.RunUntil("the fight", () => player.getSpValue == 8, 10);

        // the runner's trigger closes and opens again where it stands: a fresh touch
        capsule.Enabled = false;
        game.Host.RunFrame();
        capsule.Enabled = true;
        game.Host.RunSeconds(1);

        Assert.Equal(8, player.getSpValue);
    }
}
