namespace Headcount.Engine;

/// <summary>
/// Plays a recorded run back into a runtime: it is the runtime's pointer and keyboard, hands out the
/// recorded clock readings, language and line break, and steps every recorded frame with its own step
/// and screen size, with the recorded pauses in between. A <see cref="Shadow"/> pointer (the built-in
/// player of an autoplay recording) is asked every frame as it was then, and any frame where its finger
/// differs from the recorded one is counted: the first sign that the replay went another way.
/// </summary>
public sealed class ReplayPlayer : IPointerSource, IKeyboardSource
{
    private readonly ReplayFile _file;
    private readonly Logger _log;
    private ReplayFrame _frame;
    private int _clockReads;

    public ReplayPlayer(ReplayFile file, Logger log)
    {
        _file = file;
        _log = log;
        Clock = new RecordedClock(this);
        Platform = new RecordedPlatform(file, log);
    }

    public ILocalClock Clock { get; }
    public IPlatform Platform { get; }
    public IRandomSource NewRandom() => new SeededRandom(_file.Seed);

    /// <summary>A pointer that made the recorded samples itself; asked every frame, its answer compared and dropped.</summary>
    public IPointerSource Shadow { get; set; }

    public long FramesPlayed { get; private set; }
    /// <summary>Frames where the shadow's finger was not the recorded one, and the first of them (-1: none).</summary>
    public long Mismatches { get; private set; }
    public long FirstMismatch { get; private set; } = -1;
    /// <summary>Readings of the clock beyond those recorded.</summary>
    public int ExtraClockReads { get; private set; }

    /// <summary>Makes the replay the runtime's input and gives it the first frame's screen, before the first scene is built.</summary>
    public void Begin(Runtime runtime)
    {
        runtime.PointerSource = this;
        runtime.KeyboardSource = this;
        foreach (var f in _file.Frames())
        {
            runtime.ScreenWidth = f.ScreenWidth;
            runtime.ScreenHeight = f.ScreenHeight;
            break;
        }
    }

    /// <summary>Steps every recorded frame, then the pauses after the last; false when stopped first.</summary>
    public bool Run(Runtime runtime, Func<bool> stopRequested = null)
    {
        foreach (var f in _file.Frames())
        {
            if (stopRequested?.Invoke() == true) return false;
            if (f.PausesBefore != null) foreach (var p in f.PausesBefore) runtime.SetApplicationPaused(p);
            runtime.ScreenWidth = f.ScreenWidth;
            runtime.ScreenHeight = f.ScreenHeight;
            _frame = f;
            runtime.Step(f.Dt);
            FramesPlayed++;
        }
        foreach (var p in _file.PausesAfter) runtime.SetApplicationPaused(p);
        return true;
    }

    PointerSample IPointerSource.Sample()
    {
        if (Shadow != null)
        {
            var own = Shadow.Sample();
            if (!ReplayFile.SamePointer(own, _frame.Pointer))
            {
                if (Mismatches++ == 0) FirstMismatch = FramesPlayed;
            }
        }
        return _frame.Pointer;
    }

    KeyboardSample IKeyboardSource.Sample() => _frame.Keyboard;

    private DateTime NextReading()
    {
        var reads = _file.ClockReads;
        int i = _clockReads++;
        if (i < reads.Count) return new DateTime(reads[i], DateTimeKind.Local);
        // the game reads the clock more often than it did: it has gone another way; the last time stands still
        if (ExtraClockReads++ == 0) _log.Warning($"replay: the game read the local clock more often than in the recording (after {reads.Count} readings)");
        return reads.Count > 0 ? new DateTime(reads[^1], DateTimeKind.Local) : new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Local);
    }

    private sealed class RecordedClock : ILocalClock
    {
        private readonly ReplayPlayer _player;
        public RecordedClock(ReplayPlayer player) { _player = player; }
        public DateTime Now => _player.NextReading();
    }

    private sealed class RecordedPlatform : IPlatform
    {
        private readonly ReplayFile _file;
        private readonly Logger _log;
        public RecordedPlatform(ReplayFile file, Logger log) { _file = file; _log = log; }
        public string LineBreak => _file.LineBreak;
        public string SystemLanguage => _file.Language;
        // a replay plays by itself: it opens nothing on the machine it runs on
        public void OpenUrl(string url) => _log.Info($"replay: the link {url} was opened here in the recording");
    }
}
