namespace Headcount.Engine.Tests;

public class ComponentSystemTests
{
    /// <summary>A game-side component that joins its own system, like a follower's steering.</summary>
    private sealed class Marcher : Behaviour
    {
        public List<string> Journal;
        public Action OnStep;
        protected internal override void OnAttached() => Runtime.GetSystem<MarchSystem>()?.Add(this);
        protected internal override void OnDetached() => Runtime.GetSystem<MarchSystem>()?.Remove(this);
        public void Step() { Journal.Add(Name); OnStep?.Invoke(); }
    }

    private sealed class MarchSystem : ComponentSystem<Marcher>
    {
        protected override void StepOne(Marcher m, Runtime runtime, float dt) => m.Step();
    }

    [Fact]
    public void Members_step_in_creation_order_and_leave_without_disturbing_the_rest()
    {
        var journal = new List<string>();
        var marchers = new List<Marcher>();
        using var host = TestWorld.Create();
        var system = new MarchSystem();
        host.Runtime.AddSystem(FramePhase.Late, system);
        for (int i = 0; i < 40; i++)
        {
            var m = new GameObject("m" + i).AddComponent<Marcher>();
            m.Journal = journal;
            marchers.Add(m);
        }
        // m1 wipes out every even marcher after it during its own step: they miss this frame already
        marchers[1].OnStep = () => { for (int i = 2; i < 40; i += 2) system.Remove(marchers[i]); };
        host.RunFrame();
        Assert.Equal(new[] { "m0", "m1" }.Concat(Enumerable.Range(1, 19).Select(i => "m" + (2 * i + 1))), journal);
        Assert.Equal(21, system.Count);

        journal.Clear();
        marchers[1].OnStep = null;
        marchers[7].Enabled = false;                       // switched off: stays a member, does not step
        var late = new GameObject("late").AddComponent<Marcher>();
        late.Journal = journal;
        GameObject.Destroy(marchers[3].GameObject);        // goes at the end of this frame
        system.Add(marchers[2]);                           // back in, behind everyone
        host.RunFrame();
        host.RunFrame();
        var odd = Enumerable.Range(0, 20).Select(i => "m" + (2 * i + 1)).Where(n => n != "m7").ToList();
        var frame = new[] { "m0" }.Concat(odd).Append("late").Append("m2");
        Assert.Equal(frame.Concat(frame.Where(n => n != "m3")), journal);
    }
}
