/*
 * Compares the indexed finds by tag and name, and the main camera lookup, with what the objects
 * themselves say. Two tests step through chosen changes, one plays random changes and checks each
 * find against a plain walk after every step, and the last bounds how much the index holds for a
 * tag nobody asks about. Results must come in creation order and leave out inactive objects.
 * Destroyed objects drop out only once the frame has run, which is why RunFrame follows Destroy
 * before their absence is checked.
 */
using System.Numerics;

namespace Headcount.Engine.Tests;

/// <summary>The scene-wide finds answer from an index; it must never go stale.</summary>
public class SceneIndexTests
{
    // what the finds should say: a walk over every object in creation order
    private static GameObject[] Walk(Runtime rt, Func<GameObject, bool> match) =>
        rt.Objects.Where(o => o.Exists && o.ActiveInHierarchy && match(o)).ToArray();

    /// <summary>
    /// Uses the walk as the truth for each tag and name. Single finds must return its first match,
    /// or null when there is none.
    /// </summary>
    private static void AssertFindsAgree(Runtime rt, string[] tags, string[] names, List<GameObject> buffer)
    {
        foreach (var tag in tags)
        {
            var expected = Walk(rt, o => o.Tag == tag);
            Assert.Equal(expected, rt.FindAllByTag(tag));
            // The caller passes the same buffer each time without clearing it, so the match below
            // also proves that the find empties it first.
            Assert.Equal(expected.Length, rt.FindAllByTag(tag, buffer));
            Assert.Equal(expected, buffer);
            Assert.Same(expected.FirstOrDefault(), rt.FindByTag(tag));
        }
        foreach (var name in names) Assert.Same(Walk(rt, o => o.Name == name).FirstOrDefault(), rt.FindByName(name));
    }

    [Fact]
    public void A_follower_found_by_tag_follows_its_renames_retags_switches_and_destruction_in_creation_order()
    {
        GameObject a = null, b = null, c = null, group = null;
        using var host = TestWorld.Create(() =>
        {
            a = new GameObject("A") { Tag = "SP" };
            group = new GameObject("Group");
            b = new GameObject("B", group.Transform) { Tag = "SP" };
            c = new GameObject("C") { Tag = "SP" };
        });
        var rt = host.Runtime;
        Assert.Equal(new[] { a, b, c }, rt.FindAllByTag("SP"));
        // Off, on and off again between two finds: only the final state may count, and a must not
        // be listed twice or left in.
        a.SetActive(false);
        a.SetActive(true);
        a.SetActive(false);                                  // flicked with no find in between
        Assert.Equal(new[] { b, c }, rt.FindAllByTag("SP"));
        a.SetActive(true);

        a.SetActive(false);                                  // off: not found
        group.SetActive(false);                              // a parent switched off takes its child along
        Assert.Equal(new[] { c }, rt.FindAllByTag("SP"));
        group.SetActive(true);
        a.SetActive(true);                                   // back on: in its old place, not at the end
        Assert.Equal(new[] { a, b, c }, rt.FindAllByTag("SP"));

        // Changes one object's tag and another's name, so the old key must lose the object and the
        // new key must gain it.
        b.Tag = "Enemy";
        a.Name = "Leader";
        Assert.Equal(new[] { a, c }, rt.FindAllByTag("SP"));
        Assert.Same(b, rt.FindByTag("Enemy"));
        Assert.Null(rt.FindByName("A"));
        Assert.Same(a, rt.FindByName("Leader"));

        GameObject.Destroy(a);
        Assert.Same(a, rt.FindByTag("SP"));                  // still there until the end of the frame
        host.RunFrame();
        Assert.Equal(new[] { c }, rt.FindAllByTag("SP"));
        Assert.Null(rt.FindByName("Leader"));

        // One object is born under the group and the other is moved there afterwards. Switching
        // the group must reach both, and they come back in creation order after c. The group's
        // other child, b, is tagged "Enemy" by now and stays out.
        var late = new GameObject("Late", group.Transform) { Tag = "SP" };
        var moved = new GameObject("Moved") { Tag = "SP" };
        moved.Transform.SetParent(group.Transform, false);
        group.SetActive(false);
        Assert.Equal(new[] { c }, rt.FindAllByTag("SP"));
        group.SetActive(true);
        Assert.Equal(new[] { c, late, moved }, rt.FindAllByTag("SP"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Finds_match_a_walk_over_every_object_through_random_play(int seed)
    {
        var tags = new[] { "SP", "Enemy", GameObject.Untagged };
        var names = new[] { "F0", "F1", "F2", "Boss" };
        // A fixed seed makes a failing run repeatable.
        var rnd = new Random(seed);
        var live = new List<GameObject>();
        var buffer = new List<GameObject>();
        using var host = TestWorld.Create();
        var rt = host.Runtime;
        for (int step = 0; step < 600; step++)
        {
            // An object marked for destruction still exists until a frame runs, so it can be
            // picked and changed in the meantime.
            live.RemoveAll(o => !o.Exists);
            var pick = live.Count > 0 ? live[rnd.Next(live.Count)] : null;
            // Below five objects the step always creates one, so a null pick can only reach case
            // 0. Otherwise each number from 0 to 7 is equally likely; switching on or off owns two
            // of them, and 7 runs a frame.
            switch (live.Count < 5 ? 0 : rnd.Next(8))
            {
                case 0:
                    var parent = pick != null && rnd.Next(3) == 0 ? pick.Transform : null;
                    live.Add(new GameObject(names[rnd.Next(names.Length)], parent) { Tag = tags[rnd.Next(tags.Length)] });
                    break;
                case 1: pick.Name = names[rnd.Next(names.Length)]; break;
                case 2: pick.Tag = tags[rnd.Next(tags.Length)]; break;
                case 3: case 4: pick.SetActive(!pick.ActiveSelf); break;
                case 5:
                    var other = live[rnd.Next(live.Count)];
                    // Skipped when pick already sits beneath other, since hanging other under pick
                    // would then close a loop in the hierarchy.
                    if (!pick.Transform.IsChildOf(other.Transform)) other.Transform.SetParent(rnd.Next(2) == 0 ? pick.Transform : null, true);
                    break;
                case 6: GameObject.Destroy(pick); break;
                default: host.RunFrame(); break;
            }
            AssertFindsAgree(rt, tags, names, buffer);
        }
        // Loading the scene replaces everything built so far. This world was created without a
        // set-up callback, so nothing is left to find afterwards.
        host.LoadScene("Test");
        AssertFindsAgree(rt, tags, names, buffer);
        Assert.Empty(rt.FindAllByTag(GameObject.Untagged));
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_so_and_follows_changes()
    {
        Camera stage = null, ui = null;
        using var host = TestWorld.Create(() =>
        {
            // Made before the stage camera, so it wins wherever age decides, both in the fallback
            // and between two tagged cameras.
            ui = new GameObject("UICamera").AddComponent<Camera>();
            stage = new GameObject("StageCamera") { Tag = "MainCamera" }.AddComponent<Camera>();
        });
        Assert.Same(stage, Camera.Main);
        stage.Enabled = false;
        Assert.Same(ui, Camera.Main);                        // no main one: the first enabled camera
        stage.Enabled = true;
        Assert.Same(stage, Camera.Main);
        ui.GameObject.Tag = "MainCamera";
        Assert.Same(ui, Camera.Main);                        // two tagged: the older one
        ui.GameObject.SetActive(false);
        Assert.Same(stage, Camera.Main);
        GameObject.Destroy(stage.GameObject);
        host.RunFrame();
        // The UI camera is switched off and the stage camera is gone, so there is no enabled
        // camera to fall back on.
        Assert.Null(Camera.Main);
        var fresh = new GameObject("Fresh").AddComponent<Camera>();
        fresh.Transform.Position = new Vector3(0, 5, -10);
        // Untagged, but the only active camera, so the fallback picks it up as soon as it exists.
        Assert.Same(fresh, Camera.Main);
    }

    [Fact]
    public void A_tag_nobody_looks_for_keeps_no_trace_of_the_objects_that_came_and_went()
    {
        GameObject shell = null;
        using var host = TestWorld.Create(() => shell = new GameObject("Canvas"));
        var rt = host.Runtime;
        // stage after stage of untagged pieces, built and torn down in one scene, and no find by "Untagged"
        for (int stage = 0; stage < 40; stage++)
        {
            var root = new GameObject("Stage");
            // Every third piece, starting with the first, is switched off: 84 of 250. The index
            // thus meets both active and inactive objects on their way out.
            for (int i = 0; i < 250; i++) new GameObject("Piece", root.Transform).SetActive(i % 3 != 0);
            host.RunFrame();
            // Destroying the root takes its pieces along, and the frame after it completes the
            // removal.
            GameObject.Destroy(root);
            host.RunFrame();
        }
        // The canvas accounts for the lower bound. The upper one leaves room for a single stage of
        // 251 objects, whereas keeping all 40 would hold over 10,000. This is read before the find
        // below, which could itself tidy the list.
        Assert.InRange(rt.Index.HeldForTag(GameObject.Untagged), 1, 300);
        Assert.Equal(new[] { shell }, rt.FindAllByTag(GameObject.Untagged));
    }
}
