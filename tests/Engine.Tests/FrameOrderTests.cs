/*
 * Checks the lifecycle of scripts and objects against the frame clock: creation steps, updates,
 * sequences, delayed calls, destruction, scene changes, failures and update sleep. Most tests
 * build objects straight after TestWorld.Create, run a counted number of frames, and read a
 * journal in which each line ends with its frame. Frames last 1/60 s and scene time starts at
 * zero, so a delay of d seconds asked for at frame N falls due at frame N + 60d. Calls made
 * between frames carry the number of the last frame run.
 */
using System.Collections;

namespace Headcount.Engine.Tests;

public class FrameOrderTests
{
    /// <summary>
    /// AddComponent runs no hook by itself: the journal stays empty until the first frame. OnStart
    /// can therefore find an object that was made after the component was added.
    /// </summary>
    [Fact]
    public void CreationStepRunsAfterTheCreatingCallReturnedAndBeforeTheFirstUpdate()
    {
        var journal = new List<string>();
        using var host = TestWorld.Create();
        var go = new GameObject("A");
        var r = go.AddComponent<Recorder>();
        r.Journal = journal;
        // the creator finishes building after adding the component: the creation step must see it
        var later = new GameObject("BuiltAfter");
        GameObject seen = null;
        r.OnStart = () => seen = GameObject.Find("BuiltAfter");
        Assert.Empty(journal);

        host.RunFrame();
        Assert.Equal(new[] { "r.enable@1", "r.start@1", "r.update@1" }, journal);
        Assert.Same(later, seen);
    }

    /// <summary>
    /// C is made while updates are running, so it waits for the creation steps at the head of frame
    /// 2 and gets no update in frame 1. It then updates last, being the youngest.
    /// </summary>
    [Fact]
    public void ObjectsCreatedDuringUpdateStartNextFrameAndUpdatesRunInCreationOrder()
    {
        var journal = new List<string>();
        using var host = TestWorld.Create();
        var a = new GameObject("A").AddComponent<Recorder>();
        a.Journal = journal; a.Label = "a";
        var b = new GameObject("B").AddComponent<Recorder>();
        b.Journal = journal; b.Label = "b";
        a.OnUpdate = () =>
        {
            if (Time.FrameCount != 1) return;
            var c = new GameObject("C").AddComponent<Recorder>();
            c.Journal = journal; c.Label = "c";
        };
        host.RunFrames(2);
        Assert.Equal(new[]
        {
            "a.enable@1", "a.start@1", "b.enable@1", "b.start@1", "a.update@1", "b.update@1",
            "c.enable@2", "c.start@2", "a.update@2", "b.update@2", "c.update@2",
        }, journal);
    }

    /// <summary>
    /// Unlike an object made in an update, one made in a start step still joins the same frame: B
    /// is enabled, started and updated in frame 1. New scripts must be picked up until none is left
    /// before updates begin.
    /// </summary>
    [Fact]
    public void CreationStepsRepeatUntilNonePending()
    {
        var journal = new List<string>();
        using var host = TestWorld.Create();
        var a = new GameObject("A").AddComponent<Recorder>();
        a.Journal = journal; a.Label = "a";
        a.OnStart = () =>
        {
            var b = new GameObject("B").AddComponent<Recorder>();
            b.Journal = journal; b.Label = "b";
        };
        host.RunFrame();
        Assert.Equal(new[] { "a.enable@1", "a.start@1", "b.enable@1", "b.start@1", "a.update@1", "b.update@1" }, journal);
    }

    /// <summary>
    /// The first activation leaves enable and start to the next frame. Once the script has started,
    /// switching it off and on runs disable and enable at once, still stamped with frame 3, and
    /// does not start it again.
    /// </summary>
    [Fact]
    public void InactiveObjectsNeitherStartNorUpdateUntilActivated()
    {
        var journal = new List<string>();
        using var host = TestWorld.Create();
        var go = new GameObject("A");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Journal = journal;
        host.RunFrames(2);
        Assert.Empty(journal);
        go.SetActive(true);
        host.RunFrame();
        Assert.Equal(new[] { "r.enable@3", "r.start@3", "r.update@3" }, journal);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "r.enable@3", "r.start@3", "r.update@3", "r.disable@3", "r.enable@3" }, journal);
    }

    private sealed class Sequencer : Script
    {
        public List<string> Log = new();
        public IEnumerator Run(float wait)
        {
            Log.Add($"first@{Runtime.FrameCount}");
            yield return new WaitSeconds(wait);
            Log.Add($"after-wait@{Runtime.FrameCount}");
            yield return null;
            Log.Add($"next-frame@{Runtime.FrameCount}");
        }
        public void Fire() => Log.Add($"fired@{Runtime.FrameCount}");
    }

    [Fact]
    public void SequenceRunsItsFirstStepInsideTheStartingCallAndResumesAtTheFirstFrameAtOrPastTheWait()
    {
        using var host = TestWorld.Create();
        var s = new GameObject("S").AddComponent<Sequencer>();
        host.RunFrames(3); // scene time 0.05
        s.StartSequence(s.Run(0.5f));
        Assert.Equal(new[] { "first@3" }, s.Log);
        // waits from 0.05 to 0.55 = frame 33 at 1/60 s
        host.RunFrames(29);
        Assert.Single(s.Log);
        host.RunFrame();
        Assert.Equal("after-wait@33", s.Log[1]);
        host.RunFrame();
        Assert.Equal("next-frame@34", s.Log[2]);
    }

    /// <summary>
    /// Asked for before the first frame, at scene time 0, so one second ends exactly at frame 60.
    /// The 120 frames after that show that the call does not repeat.
    /// </summary>
    [Fact]
    public void DelayedCallFiresOnceAtTheFirstFrameAtOrPastItsTime()
    {
        using var host = TestWorld.Create();
        var s = new GameObject("S").AddComponent<Sequencer>();
        s.Invoke(nameof(Sequencer.Fire), 1f);
        Assert.True(s.IsInvoking(nameof(Sequencer.Fire)));
        host.RunFrames(59);
        Assert.Empty(s.Log);
        host.RunFrame();
        Assert.Equal(new[] { "fired@60" }, s.Log);
        host.RunFrames(120);
        Assert.Single(s.Log);
        Assert.False(s.IsInvoking(nameof(Sequencer.Fire)));
    }

    /// <summary>
    /// The error is declared before Invoke, and the ten frames run past the due time at frame 6, so
    /// the test holds whether the name is looked up when asked for or when due.
    /// </summary>
    [Fact]
    public void UnknownDelayedCallIsLoggedNotThrown()
    {
        using var host = TestWorld.Create();
        var s = new GameObject("S").AddComponent<Sequencer>();
        host.ExpectError("NoSuchMethod");
        s.Invoke("NoSuchMethod", 0.1f);
        host.RunFrames(10);
        Assert.True(host.Log.Contains("NoSuchMethod", LogLevel.Error));
    }

    /// <summary>
    /// The wait and the call both start at frame 1 and would end at frame 7. The parent is
    /// destroyed in frame 3, so the child's log must still hold only its first line long after
    /// that.
    /// </summary>
    [Fact]
    public void DestructionHappensAtTheEndOfTheFrameWithTheChildrenAndEndsTheirSequencesAndCalls()
    {
        var journal = new List<string>();
        using var host = TestWorld.Create();
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", parent.Transform);
        var seq = child.AddComponent<Sequencer>();
        var rec = child.AddComponent<Recorder>();
        rec.Journal = journal;
        host.RunFrame();
        seq.StartSequence(seq.Run(0.1f));
        seq.Invoke(nameof(Sequencer.Fire), 0.1f);
        var killer = new GameObject("Killer").AddComponent<Recorder>();
        bool existedDuringFrame = false;
        killer.OnUpdate = () =>
        {
            if (Time.FrameCount != 3) return;
            GameObject.Destroy(parent);
            // Taken right after the destroy request, to show that the child can still be found for
            // the rest of the frame.
            existedDuringFrame = child.Exists && GameObject.Find("Child") != null;
        };
        host.RunFrames(2);
        Assert.True(existedDuringFrame);
        Assert.False(parent.Exists);
        Assert.False(child.Exists);
        Assert.Null(GameObject.Find("Child"));
        Assert.Contains("r.destroy@3", journal);
        host.RunFrames(30);
        Assert.Equal(new[] { "first@1" }, seq.Log);
    }

    /// <summary>
    /// Counted from scene time 0, half a second ends at frame 30; after 29 frames the object must
    /// still stand.
    /// </summary>
    [Fact]
    public void DelayedDestroyWaitsItsSeconds()
    {
        using var host = TestWorld.Create();
        var go = new GameObject("A");
        GameObject.Destroy(go, 0.5f);
        host.RunFrames(29);
        Assert.True(go.Exists);
        host.RunFrame();
        Assert.False(go.Exists);
    }

    /// <summary>
    /// Scene One asks for Two from its own update once more than 0.5 s have passed. The flags are
    /// set inside the callbacks, because the state within the frame and at the moment of building
    /// can no longer be seen from outside.
    /// </summary>
    [Fact]
    public void SceneLoadAskedDuringAFrameHappensAtItsEndAndRestartsSceneTime()
    {
        using var host = TestWorld.Create();
        var rt = host.Runtime;
        bool loadAsked = false, sawBothInFrame = false;
        rt.Scenes.Register("One", () => new GameObject("FromOne").AddComponent<Recorder>().OnUpdate = () =>
        {
            if (Time.SinceSceneLoad <= 0.5f) return;
            Scenes.Load("Two");
            // asked for, not done: the old scene stands until the frame ends
            loadAsked = rt.ActiveSceneName == "One" && GameObject.Find("FromOne") != null;
        });
        // the new scene is built only once every object of the old one is gone
        rt.Scenes.Register("Two", () => { sawBothInFrame = GameObject.Find("FromOne") != null; new GameObject("FromTwo"); });
        host.LoadScene("One");
        var one = GameObject.Find("FromOne");
        host.RunUntil("scene Two loaded", () => rt.ActiveSceneName == "Two", 2f);
        Assert.Equal("Two", rt.ActiveSceneName);
        Assert.False(one.Exists);
        Assert.NotNull(GameObject.Find("FromTwo"));
        // The load comes after the frame's clock step, so the new scene begins at exactly 0 and
        // its first frame brings 1/60 s.
        Assert.Equal(0, rt.SceneTime);
        host.RunFrame();
        Assert.Equal(1 / 60.0, rt.SceneTime, 6);
        Assert.True(loadAsked);
        Assert.False(sawBothInFrame);
    }

    /// <summary>
    /// The wait would end at frame 4. Switching off ends the sequence for good: switching on again
    /// before that frame does not resume it.
    /// </summary>
    [Fact]
    public void SequencesEndWhenTheirObjectIsSwitchedOff()
    {
        using var host = TestWorld.Create();
        var s = new GameObject("S").AddComponent<Sequencer>();
        host.RunFrame();
        s.StartSequence(s.Run(0.05f));
        s.GameObject.SetActive(false);
        s.GameObject.SetActive(true);
        host.RunFrames(20);
        Assert.Equal(new[] { "first@1" }, s.Log);
    }

    /// <summary>
    /// The bad script is created first, so it throws before the good one has its turn in each
    /// frame. The good script's line for frame 2 shows that the rest of the updates still ran.
    /// </summary>
    [Fact]
    public void AFailingScriptIsLoggedAndTheFrameGoesOn()
    {
        var journal = new List<string>();
        using var host = TestWorld.Create();
        host.ExpectError("boom");
        var bad = new GameObject("Bad").AddComponent<Recorder>();
        bad.OnUpdate = () => throw new InvalidOperationException("boom");
        var good = new GameObject("Good").AddComponent<Recorder>();
        good.Journal = journal;
        host.RunFrames(2);
        Assert.Contains("r.update@2", journal);
        Assert.True(host.Log.Contains("boom", LogLevel.Error));
    }

    /// <summary>
    /// The runtime passes through updates in creation order, so a wake counts in the current frame
    /// only if the script's place is still ahead. r3 therefore misses nothing, while r1 misses
    /// frame 3 and is back in its place in frame 4.
    /// </summary>
    [Fact]
    public void ASleepingScriptMissesOnlyItsUpdateAndWakesIntoItsPlaceInCreationOrder()
    {
        var journal = new List<string>();
        using var host = TestWorld.Create();
        var r = new Recorder[5];
        for (int i = 0; i < r.Length; i++)
        {
            r[i] = new GameObject("R" + i).AddComponent<Recorder>();
            r[i].Journal = journal; r[i].Label = "r" + i;
        }
        var runtime = host.Runtime;
        host.RunFrame();
        journal.Clear();

        // r1 and r3 go to sleep in their own step; r2 wakes r3 (after it, same frame) and r4 wakes r1 (before it, next frame)
        r[1].OnUpdate = () => { if (Time.FrameCount == 2) runtime.SleepUpdate(r[1]); };
        r[3].OnUpdate = () => { if (Time.FrameCount == 2) runtime.SleepUpdate(r[3]); };
        r[2].OnUpdate = () => { if (Time.FrameCount == 3) runtime.WakeUpdate(r[3]); };
        r[4].OnUpdate = () => { if (Time.FrameCount == 3) runtime.WakeUpdate(r[1]); };
        host.RunFrames(3);
        Assert.Equal(new[]
        {
            "r0.update@2", "r1.update@2", "r2.update@2", "r3.update@2", "r4.update@2",
            "r0.update@3", "r2.update@3", "r3.update@3", "r4.update@3",
            "r0.update@4", "r1.update@4", "r2.update@4", "r3.update@4", "r4.update@4",
        }, journal);

        // asleep, a script still starts, is switched off and on and goes with its object; woken once gone, it stays gone
        journal.Clear();
        // Clears the hooks of the first half, so the lines below come only from the calls made
        // here.
        foreach (var x in r) x.OnUpdate = null;
        var late = new GameObject("Late").AddComponent<Recorder>();
        late.Journal = journal; late.Label = "late";
        // Put to sleep before its first frame, it still gets enable and start in frame 5, but no
        // update until it is woken for frame 6.
        runtime.SleepUpdate(late);
        runtime.SleepUpdate(r[0]);
        // Switching off and on writes its lines at once, with frame 4, but does not wake r0: no
        // update of r0 appears in the list.
        r[0].GameObject.SetActive(false);
        r[0].GameObject.SetActive(true);
        GameObject.Destroy(r[2].GameObject);
        host.RunFrame();
        // r2 had its last update and its destruction in frame 5, so this wake must bring nothing
        // back in frame 6.
        runtime.WakeUpdate(r[2]);
        runtime.WakeUpdate(late);
        host.RunFrame();
        Assert.Equal(new[]
        {
            "r0.disable@4", "r0.enable@4", "late.enable@5", "late.start@5",
            "r1.update@5", "r2.update@5", "r3.update@5", "r4.update@5", "r2.destroy@5",
            "r1.update@6", "r3.update@6", "r4.update@6", "late.update@6",
        }, journal);
    }
}

