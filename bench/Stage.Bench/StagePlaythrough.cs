using Headcount.Autoplay;
using Headcount.Content;
using Headcount.Engine;
using Varnet;

namespace Headcount.Stage.Bench;

/// <summary>One stage played headless by the built-in player, from the game scene's first frame to the stage's end.</summary>
public sealed class StagePlaythrough : IDisposable
{
    private readonly string _folder;

    public StagePlaythrough(int stage, bool autoplay = true)
    {
        _folder = Path.Combine(Path.GetTempPath(), "headcount-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Host = HeadlessHost.WithSaveFolder(_folder, seed: 1);
        GameContent.Register(Host.Runtime);
        if (autoplay)
        {
            Player = new AutoPlayer(Host.Runtime) { BankResults = false };
            Host.Runtime.PointerSource = Timed = new TimedPointer(Player);
        }
        GlobalDataScript.NowLevel = stage;
        Host.LoadScene(GameContent.FirstScene);
    }

    public HeadlessHost Host { get; }
    /// <summary>The built-in player's own share of the frame.</summary>
    public TimedPointer Timed { get; }

    public sealed class TimedPointer : IPointerSource
    {
        private readonly IPointerSource _inner;
        private readonly System.Diagnostics.Stopwatch _clock = new();
        public TimedPointer(IPointerSource inner) { _inner = inner; }
        public TimeSpan Spent => _clock.Elapsed;
        public PointerSample Sample()
        {
            _clock.Start();
            var s = _inner.Sample();
            _clock.Stop();
            return s;
        }
    }
    public AutoPlayer Player { get; }
    public long Frames { get; private set; }

    /// <summary>Steps until the stage has ended; false when it had not after the given game time.</summary>
    public bool PlayToEnd(float maxSeconds = 300f)
    {
        long limit = (long)(maxSeconds * 60);
        while (Player.Reports.Count == 0 && Frames < limit)
        {
            Host.RunFrame();
            Frames++;
        }
        return Player.Reports.Count > 0;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
