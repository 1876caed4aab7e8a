using System.Numerics;

namespace Headcount.Engine.Tests;

/// <summary>Hears stay only from "Boss" objects; writes "frame:self>other:boss".</summary>
internal class BossStay : Script
{
    public List<string> Events;
    [OnlyFromTag("Boss")]
    public override void OnTriggerStay(Collider other) => Events?.Add($"{Runtime.FrameCount}:{Name}>{other.Name}:boss");
}

/// <summary>Hears stay only from "Bomb" objects.</summary>
internal sealed class BombStay : Script
{
    public List<string> Events;
    [OnlyFromTag("Bomb")]
    public override void OnTriggerStay(Collider other) => Events?.Add($"{Runtime.FrameCount}:{Name}>{other.Name}:bomb");
}

/// <summary>Overrides the marked callback without the mark: it hears every stay.</summary>
internal sealed class AnyStay : BossStay
{
    public override void OnTriggerStay(Collider other) => Events?.Add($"{Runtime.FrameCount}:{Name}>{other.Name}:any");
}

/// <summary>Hears entries only.</summary>
internal sealed class EnterLog : Script
{
    public List<string> Events;
    public override void OnTriggerEnter(Collider other) => Events?.Add($"{Runtime.FrameCount}:{Name}>{other.Name}:enter");
}

public class TriggerTagTests
{
    private static GameObject Sphere(string name, Vector3 at, float r, bool trigger, bool body)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = r; c.IsTrigger = trigger;
        if (body) go.AddComponent<Rigidbody>().IsKinematic = true;
        return go;
    }

    // the follower F stands in the trigger T, whose tag changes between steps; each script hears by its own mark
    [Theory]
    [InlineData("boss", "2:F>T:boss 3:F>T:boss")]
    [InlineData("boss and bomb", "2:F>T:boss 3:F>T:boss 4:F>T:bomb")]
    [InlineData("unmarked override", "1:F>T:any 2:F>T:any 3:F>T:any 4:F>T:any 5:F>T:any")]
    [InlineData("boss and a plain log", "1:F>T:stay 2:F>T:boss 2:F>T:stay 3:F>T:boss 3:F>T:stay 4:F>T:stay 5:F>T:stay")]
    public void A_callback_marked_for_a_tag_hears_only_objects_tagged_so_at_the_step(string scripts, string expected)
    {
        var log = new List<string>();
        GameObject t = null;
        using var host = TestWorld.Create(() =>
        {
            t = Sphere("T", Vector3.Zero, 1, true, false);
            var f = Sphere("F", new Vector3(0.5f, 0, 0), 0.5f, false, true);
            if (scripts.Contains("boss")) f.AddComponent<BossStay>().Events = log;
            if (scripts.Contains("bomb")) f.AddComponent<BombStay>().Events = log;
            if (scripts.Contains("override")) f.AddComponent<AnyStay>().Events = log;
            if (scripts.Contains("log")) f.AddComponent<TriggerLog>().Events = log;
        });
        string[] tags = [GameObject.Untagged, "Boss", "Boss", "Bomb", "Enemy"];
        for (int frame = 1; frame <= tags.Length; frame++)
        {
            t.Tag = tags[frame - 1];
            host.RunFrame();
        }
        Assert.Equal(expected, string.Join(" ", log.Where(e => !e.EndsWith(":enter"))));
    }

    [Fact]
    public void A_tag_given_by_an_earlier_event_of_the_step_is_heard_on_that_step()
    {
        // E's stay makes T the boss on step 3: F, whose pair with T comes after, hears it on that step
        var log = new List<string>();
        GameObject t = null;
        using var host = TestWorld.Create(() =>
        {
            var e = Sphere("E", new Vector3(20, 0, 0), 1, true, true);
            Sphere("X", new Vector3(20.5f, 0, 0), 0.5f, false, false);
            t = Sphere("T", Vector3.Zero, 1, true, false);
            Sphere("F", new Vector3(0.5f, 0, 0), 0.5f, false, true).AddComponent<BossStay>().Events = log;
            e.AddComponent<TriggerLog>().OnStay = _ => { if (e.Runtime.FrameCount == 3) t.Tag = "Boss"; };
        });
        host.RunFrames(4);
        Assert.Equal(new[] { "3:F>T:boss", "4:F>T:boss" }, log);
    }

    // a lasting contact where nobody hears the other stay sends nothing; each of these changes must still be heard
    [Theory]
    [InlineData("listener added to the trigger", "3:T>F:stay")]
    [InlineData("listener added to the follower", "3:F>T:stay")]
    [InlineData("listener added above the body", "3:Carrier>T:stay")]
    [InlineData("switched off and on", "3:F>T:enter")]
    [InlineData("trigger retagged", "3:F>T:boss")]
    [InlineData("nothing", "")]
    public void A_quiet_lasting_contact_hears_again_after(string change, string expected)
    {
        var log = new List<string>();
        GameObject t = null, f = null, carrier = null;
        using var host = TestWorld.Create(() =>
        {
            t = Sphere("T", Vector3.Zero, 1, true, false);
            carrier = new GameObject("Carrier");
            carrier.AddComponent<Rigidbody>().IsKinematic = true;
            f = Sphere("F", new Vector3(0.5f, 0, 0), 0.5f, false, false);
            f.Transform.SetParent(carrier.Transform, true);
            f.AddComponent<BossStay>().Events = log;
            f.AddComponent<EnterLog>().Events = log;
        });
        host.RunFrames(2);
        Assert.Equal(new[] { "1:F>T:enter" }, log);
        log.Clear();
        var hearsAll = new List<string>();
        switch (change)
        {
            case "listener added to the trigger": t.AddComponent<TriggerLog>().Events = log; break;
            case "listener added to the follower": f.AddComponent<TriggerLog>().Events = hearsAll; break;
            case "listener added above the body": carrier.AddComponent<TriggerLog>().Events = log; break;
            case "switched off and on":
                var c = f.GetComponent<Collider>();
                c.Enabled = false; c.Enabled = true;
                break;
            case "trigger retagged": t.Tag = "Boss"; break;
        }
        host.RunFrame();
        log.AddRange(hearsAll);
        Assert.Equal(expected, string.Join(" ", log));
    }
}
