/*
 * Holds ComponentScan to the answer of the runtime's own FindComponents while the scene changes
 * between looks. One scan object lives through all the looks of a case, so anything it remembers
 * from an earlier look is put to the test. Each case names a change made after the first look and,
 * for some, another after the second.
 */
using Headcount.Autoplay;
using Headcount.Engine;

namespace Headcount.Game.Tests.Autoplay;

public class ComponentScanTests
{
    private sealed class Mark : Script { }
    private sealed class Other : Script { }

    /// <summary>Changes to a scene after the first look (and after the second), each of which the scan must see as the runtime's own find does.</summary>
    public static TheoryData<string, Action<List<GameObject>>, Action<List<GameObject>>> Changes => new()
    {
        { "a mark added to an object that had none", o => o[3].AddComponent<Mark>(), null },
        { "a second mark on an object that had one", o => o[0].AddComponent<Mark>(), null },
        { "another component added, then one taken out, as many as before", o => { o[2].AddComponent<Mark>(); GameObject.Destroy(o[2].GetComponent<Other>()); }, null },
        { "a mark taken out", o => GameObject.Destroy(o[0].GetComponent<Mark>()), null },
        { "an object destroyed", o => GameObject.Destroy(o[1]), null },
        { "an object destroyed and a new one made", o => { GameObject.Destroy(o[0]); new GameObject("new").AddComponent<Mark>(); }, null },
        { "an object put out of play", o => o[1].SetActive(false), null },
        { "a parent put out of play", o => o[4].SetActive(false), null },
        { "an object back in play", o => o[1].SetActive(false), o => o[1].SetActive(true) },
        { "a copy made", o => GameObject.Instantiate(o[0]), null },
        { "moved under another parent", o => o[1].Transform.SetParent(o[5].Transform), null },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Finds_what_the_runtime_finds_after(string what, Action<List<GameObject>> change, Action<List<GameObject>> then)
    {
        var runtime = new Runtime();
        using var _ = runtime.Enter();
        var objects = new List<GameObject>();
        // Object 5 is the child of object 4 and carries a mark, so putting object 4 out of play
        // must hide a mark on an object that was not itself touched. The cases pick objects by
        // these positions, so the layout and the list of changes must be altered together.
        for (int i = 0; i < 6; i++) objects.Add(new GameObject("o" + i, i == 5 ? objects[4].Transform : null));
        objects[0].AddComponent<Mark>();
        objects[1].AddComponent<Mark>();
        objects[2].AddComponent<Other>();
        objects[5].AddComponent<Mark>();
        var scan = new ComponentScan<Mark>();
        var found = new List<Mark>();
        var expected = new List<Mark>();
        // Look 0 sees the untouched scene, look 1 the first change and look 2 the second one, or
        // the same scene again when there is none.
        for (int look = 0; look < 3; look++)
        {
            runtime.Step(1f / 60);
            scan.Find(runtime, found);
            runtime.FindComponents(expected);
            // Order counts as well as content: the same marks in another sequence fail.
            Assert.True(expected.SequenceEqual(found), $"{what}: look {look}");
            if (look == 0) change(objects);
            if (look == 1) then?.Invoke(objects);
        }
    }
}
