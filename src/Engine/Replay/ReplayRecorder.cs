namespace Headcount.Engine;

/// <summary>
/// Writes down, as a run goes, what it takes from outside: at the end of every frame the step, the pointer
/// and the keys that frame sampled and the screen size it ran at; the window's pauses and resumes; and,
/// through <see cref="Watch"/>, every reading of the local clock. The rest (seed, language, saves, stage
/// lines) the program that records puts into <see cref="File"/> itself.
/// </summary>
public sealed class ReplayRecorder : IFrameSystem
{
    private readonly List<bool> _pauses = new();

    public ReplayRecorder(ReplayFile file) { File = file; }

    public ReplayFile File { get; }

    /// <summary>The clock the game should read: the given one, with every reading kept.</summary>
    public ILocalClock Watch(ILocalClock clock) => new WatchedClock(clock, File.ClockReads);

    /// <summary>Starts recording the frames of this runtime; add it after every other frame system.</summary>
    public void Attach(Runtime runtime)
    {
        runtime.AddSystem(FramePhase.Layout, this);
        runtime.ApplicationPauseChanged += _pauses.Add;
    }

    public void Step(Runtime runtime, float dt)
    {
        File.AddFrame(new ReplayFrame
        {
            Dt = runtime.DeltaTime,
            Pointer = runtime.Pointer,
            Keyboard = runtime.Keyboard,
            ScreenWidth = runtime.ScreenWidth,
            ScreenHeight = runtime.ScreenHeight,
            PausesBefore = _pauses.Count > 0 ? _pauses.ToArray() : null,
        });
        _pauses.Clear();
    }

    /// <summary>The run is over: pauses since the last frame go into the file.</summary>
    public void Finish()
    {
        File.PausesAfter.AddRange(_pauses);
        _pauses.Clear();
    }

    private sealed class WatchedClock : ILocalClock
    {
        private readonly ILocalClock _clock;
        private readonly List<long> _reads;

        public WatchedClock(ILocalClock clock, List<long> reads) { _clock = clock; _reads = reads; }

        public DateTime Now
        {
            get
            {
                var now = _clock.Now;
                _reads.Add(now.Ticks);
                return now;
            }
        }
    }
}
