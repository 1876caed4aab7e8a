/*
 * Checks the two things that keep runtimes apart in one process: which one is current, and which
 * services each holds. Enter makes a runtime current until the returned scope is disposed, and
 * scopes nest like a stack. Services are kept per runtime and per type, made by a factory on first
 * request or put in place with SetService.
 */
namespace Headcount.Engine.Tests;

public class RuntimeScopeTests
{
    [Fact]
    public void A_runtime_is_current_only_inside_its_scope_and_only_on_its_thread()
    {
        // Whatever was current beforehand is the baseline, so the test does not depend on it being
        // null.
        var before = Runtime.Current;
        var a = new Runtime();
        var b = new Runtime();
        Assert.Same(before, Runtime.Current);

        using (a.Enter())
        {
            Assert.Same(a, Runtime.Current);
            // Leaving the inner scope must restore a, the runtime that was current on entry,
            // rather than clear the current one.
            using (b.Enter()) Assert.Same(b, Runtime.Current);
            Assert.Same(a, Runtime.Current);

            // a frame, a scene load and a pause of another runtime each run in it and hand back
            b.Scenes.Register("Empty", () => Assert.Same(b, Runtime.Current));
            Runtime seenInFrame = null;
            // The probe only records what it sees during an update, so seenInFrame stays null
            // until Step runs the scene's objects.
            b.Scenes.Register("Probe", () => new GameObject("P").AddComponent<Recorder>().OnUpdate = () => seenInFrame = Runtime.Current);
            b.LoadScene("Empty");
            Assert.Same(a, Runtime.Current);
            b.LoadScene("Probe");
            b.Step(1f / 60f);
            Assert.Same(b, seenInFrame);
            b.SetApplicationPaused(true);
            Assert.Same(a, Runtime.Current);

            // Starts as a, so the null check below can pass only if the thread really ran and saw
            // no current runtime.
            Runtime onOtherThread = a;
            var t = new Thread(() => onOtherThread = Runtime.Current);
            t.Start();
            t.Join();
            Assert.Null(onOtherThread);
        }
        Assert.Same(before, Runtime.Current);
    }

    private sealed class Counter { public int Value; }

    private sealed class AsksForItself
    {
        /// <summary>
        /// Requests its own type while still being constructed, so without a guard each factory
        /// call would start another.
        /// </summary>
        public AsksForItself(Runtime rt) => rt.GetOrAddService(r => new AsksForItself(r));
    }

    [Fact]
    public void Each_runtime_holds_its_own_services_made_once_on_first_use()
    {
        var a = new Runtime();
        var b = new Runtime();
        int made = 0;
        // Counts factory runs, which lets the test tell a fresh instance from a stored one.
        Counter Make(Runtime _) { made++; return new Counter(); }

        a.GetOrAddService(Make).Value = 5;
        Assert.Equal(5, a.GetOrAddService(Make).Value);
        Assert.Equal(1, made);
        Assert.Null(b.GetService<Counter>());
        Assert.Equal(0, b.GetOrAddService(Make).Value);
        Assert.Equal(2, made);

        var replaced = new Counter { Value = 9 };
        b.SetService(replaced);
        Assert.Same(replaced, b.GetService<Counter>());
        // asked of one runtime and then of the other, each keeps its own, also once replaced between asks
        Assert.Equal(5, a.GetService<Counter>().Value);
        // A service put in with SetService counts as present, so the factory is not run.
        Assert.Same(replaced, b.GetOrAddService(Make));
        Assert.Equal(5, a.GetOrAddService(Make).Value);
        var again = new Counter { Value = 7 };
        a.SetService(again);
        Assert.Same(replaced, b.GetService<Counter>());
        Assert.Same(again, a.GetOrAddService(Make));
        // Setting null removes the service from b alone; a keeps its own.
        b.SetService<Counter>(null);
        Assert.Same(again, a.GetService<Counter>());
        Assert.Null(b.GetService<Counter>());
        // Still the two from first use: replacing and removing never called the factory.
        Assert.Equal(2, made);
        Assert.Null(new Runtime().GetService<Counter>());

        // a service whose set-up asks for itself says so instead of running the stack out
        var e = Assert.Throws<InvalidOperationException>(() => a.GetOrAddService(r => new AsksForItself(r)));
        Assert.Contains(nameof(AsksForItself), e.Message);
        // The failed set-up must leave nothing half-made behind.
        Assert.Null(a.GetService<AsksForItself>());
    }
}
