/*
 * Checks what GameObject.Instantiate builds from a live object and from a Template, and that
 * missing resources load as null. The live copy is tested through Holder, whose fields point
 * inside the copied hierarchy, outside it, and both ways within one list.
 */
using System.Numerics;

namespace Headcount.Engine.Tests;

public class CopyTests
{
    private sealed class Holder : Script
    {
        public int Count = 1;
        public GameObject Inner;
        public Holder Outside;
        public List<GameObject> Items = new();
        public Transform Target;
        /// <summary>
        /// Counts Start calls, and being an ordinary field it is also copied, which shows both the
        /// copying and the copy's own start.
        /// </summary>
        public int Starts;
        public override void Start() => Starts++;
    }

    [Fact]
    public void CopyingALiveObjectCopiesItsHierarchyFieldsAndPointsInnerReferencesAtTheCopies()
    {
        using var host = TestWorld.Create();
        var outside = new GameObject("Outside").AddComponent<Holder>();
        var root = new GameObject("Group");
        root.Tag = "SPGroup";
        var child = new GameObject("Member", root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 2);
        var h = root.AddComponent<Holder>();
        // Inner and Target lie under root and must be redirected to the copy; Outside must stay as
        // it is; Items holds one of each, so its elements have to be treated one by one.
        h.Count = 42; h.Inner = child; h.Outside = outside; h.Items.Add(child); h.Items.Add(outside.GameObject); h.Target = child.Transform;
        // Lets the original start first, so that Starts is 1 when the copy is taken.
        host.RunFrame();

        var copy = GameObject.Instantiate(root, new Vector3(0, 0, 10), Quaternion.Identity);
        var hc = copy.GetComponent<Holder>();
        var childCopy = copy.Transform.Find("Member").GameObject;
        Assert.Equal("Group(Clone)", copy.Name);
        Assert.Equal("SPGroup", copy.Tag);
        Assert.Equal(42, hc.Count);
        Assert.Same(childCopy, hc.Inner);
        Assert.Same(childCopy.Transform, hc.Target);
        Assert.Same(outside, hc.Outside);
        Assert.NotSame(h.Items, hc.Items);
        Assert.Equal(new[] { childCopy, outside.GameObject }, hc.Items);
        // The child keeps its local (1, 0, 2) under a root placed at (0, 0, 10), which gives (1,
        // 0, 12).
        Assert.Equal(new Vector3(1, 0, 12), childCopy.Transform.Position);
        Assert.Equal(1, hc.Starts); // the field's value, copied; the copy's own creation step waits for the next frame
        host.RunFrame();
        // The copied 1 plus the copy's own Start.
        Assert.Equal(2, hc.Starts);
    }

    [Fact]
    public void InstantiatingATemplateBuildsAFreshHierarchyEachTime()
    {
        using var host = TestWorld.Create();
        // The factory makes new objects on each call, so two instances must not share a Part.
        var t = new Template("Prefab/Test", () =>
        {
            var go = new GameObject("Thing");
            new GameObject("Part", go.Transform);
            return go;
        });
        var a = GameObject.Instantiate(t);
        var b = GameObject.Instantiate(t, new Vector3(3, 0, 0), Quaternion.Identity);
        Assert.Equal("Thing(Clone)", a.Name);
        Assert.NotSame(a.Transform.Find("Part"), b.Transform.Find("Part"));
        Assert.Equal(new Vector3(3, 0, 0), b.Transform.Position);
    }

    [Fact]
    public void MissingResourcesLoadAsNone()
    {
        using var host = TestWorld.Create();
        Assert.Null(Resources.LoadTemplate("Prefab/Level/Stage99"));
        Assert.Null(Resources.LoadSprite("Framework/Graphics/none"));
        Assert.Null(Resources.LoadText("Framework/CSV/Nothing"));
        // A name that climbs out of the resource folders must also give null.
        Assert.Null(Resources.LoadText("../../etc/passwd"));
        // The cast picks the Template overload, since a bare null would fit more than one.
        Assert.Null(GameObject.Instantiate((Template)null));
    }
}
