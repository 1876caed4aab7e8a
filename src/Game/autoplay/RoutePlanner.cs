namespace Headcount.Autoplay;

/// <summary>
/// Chooses the built-in player's line across the track. The track ahead is cut into slices along the path
/// and lanes across the runner's reach; a pass over the slices keeps, for every lane, the best crowd a runner
/// can have arriving there (more followers never hurt later), moving at most a few lanes per slice as a finger
/// can. Groups add followers, enemies cost their life or end the run when the crowd is too small, bombs end
/// it, the boss must be beaten; coins and the star count a little on top.
/// </summary>
public sealed class RoutePlanner
{
    public enum Kind { Group, Enemy, Bomb, Coin, Star, Boss, BombNearCrowd }

    /// <summary>Something ahead, in path coordinates: along the path from the runner, across it, half its width.</summary>
    public struct Thing
    {
        public Kind Kind;
        public float Along, Across, HalfWidth;
        /// <summary>Followers a group brings, or the life of an enemy or the boss.</summary>
        public int Value;
    }

    public const float SliceLength = 0.5f;
    public const float LaneWidth = 0.25f;
    public const float Reach = 3f;
    public const int Lanes = (int)(2 * Reach / LaneWidth) + 1;

    /// <summary>Worth of a coin and of the star, in followers.</summary>
    public const float CoinWorth = 0.05f, StarWorth = 6f;
    private const float Dead = float.NegativeInfinity;

    private float[] _score = Array.Empty<float>(), _next = Array.Empty<float>();
    private int[] _count = Array.Empty<int>(), _nextCount = Array.Empty<int>();
    private int[] _from = Array.Empty<int>();
    private readonly List<Thing>[] _bySlice;
    private readonly int _slices;

    public RoutePlanner(float lookAhead = 36f)
    {
        _slices = Math.Max(2, (int)(lookAhead / SliceLength));
        _bySlice = new List<Thing>[_slices];
        for (int i = 0; i < _slices; i++) _bySlice[i] = new List<Thing>();
    }

    public static float LaneX(int lane) => -Reach + lane * LaneWidth;
    public static int LaneOf(float x) => Math.Clamp((int)MathF.Round((x + Reach) / LaneWidth), 0, Lanes - 1);

    /// <summary>
    /// The lateral offset to steer for now. <paramref name="lanesPerSlice"/> is how far the finger can carry the
    /// runner across while it moves one slice forward; <paramref name="combatLeft"/> is the distance still to run
    /// in combat time, in which bombs are harmless and enemies run away.
    /// </summary>
    /// <summary>The lane offsets of the last plan, slice by slice from where it was made.</summary>
    public IReadOnlyList<float> Route => _route;
    private readonly List<float> _route = new();

    public float Plan(float x, int crowd, IReadOnlyList<Thing> things, int lanesPerSlice, float combatLeft, out bool safe)
    {
        int n = Lanes;
        if (_score.Length != n)
        {
            _score = new float[n]; _next = new float[n]; _count = new int[n]; _nextCount = new int[n];
        }
        if (_from.Length != n * _slices) _from = new int[n * _slices];
        foreach (var list in _bySlice) list.Clear();
        foreach (var t in things)
        {
            if (t.Along < -1f) continue;
            int s = Math.Clamp((int)(t.Along / SliceLength), 0, _slices - 1);
            if (t.Along / SliceLength >= _slices && t.Kind != Kind.Boss) continue;
            if (t.Kind == Kind.Bomb)
            {
                // a bomb ends the run over its whole length along the track, not only at its middle; and the crowd,
                // which runs up to 4 units ahead of the runner and spreads around it, meets it earlier still
                int reach = (int)MathF.Ceiling((t.HalfWidth + 0.45f) / SliceLength);
                for (int k = Math.Max(0, s - reach); k <= Math.Min(_slices - 1, s + reach); k++) _bySlice[k].Add(t);
                var wave = t;
                wave.Kind = Kind.BombNearCrowd;
                for (int k = Math.Max(0, s - (int)(5.5f / SliceLength)); k <= Math.Min(_slices - 1, s + (int)(2f / SliceLength)); k++) _bySlice[k].Add(wave);
                continue;
            }
            _bySlice[s].Add(t);
        }

        int start = LaneOf(x);
        for (int l = 0; l < n; l++) { _score[l] = Dead; _count[l] = 0; }
        _score[start] = 0; _count[start] = crowd;

        for (int s = 0; s < _slices; s++)
        {
            for (int l = 0; l < n; l++) { _next[l] = Dead; _nextCount[l] = 0; _from[s * n + l] = -1; }
            for (int l = 0; l < n; l++)
            {
                if (_score[l] == Dead) continue;
                int lo = Math.Max(0, l - lanesPerSlice), hi = Math.Min(n - 1, l + lanesPerSlice);
                for (int m = lo; m <= hi; m++)
                {
                    float v = _score[l];
                    int c = _count[l];
                    // a small wish to keep still, so the runner does not wander when nothing is near
                    v -= Math.Abs(m - l) * 0.001f;
                    if (!Meet(_bySlice[s], LaneX(m), s * SliceLength < combatLeft, ref v, ref c)) continue;
                    if (v > _next[m] || (v == _next[m] && c > _nextCount[m]))
                    {
                        _next[m] = v; _nextCount[m] = c; _from[s * n + m] = l;
                    }
                }
            }
            (_score, _next) = (_next, _score);
            (_count, _nextCount) = (_nextCount, _count);
        }

        int best = -1;
        for (int l = 0; l < n; l++) if (_score[l] != Dead && (best < 0 || _score[l] > _score[best])) best = l;
        safe = best >= 0;
        _route.Clear();
        if (!safe) return x;
        // walk the best line back from its end: the lane of every slice
        var lanes = new int[_slices];
        int lane = best;
        for (int s = _slices - 1; s >= 0; s--)
        {
            lanes[s] = lane;
            lane = _from[s * n + lane];
            if (lane < 0) lane = lanes[s];
        }
        foreach (var l in lanes) _route.Add(LaneX(l));
        return _route[Math.Min(2, _route.Count - 1)];
    }

    /// <summary>How far the crowd reaches to either side of the runner, with a margin for followers still catching up.</summary>
    public static float CrowdHalfWidth(int crowd) => 0.8f + 0.27f * MathF.Sqrt(crowd);

    /// <summary>What one lane of one slice meets; false when the run ends there.</summary>
    private static bool Meet(List<Thing> slice, float x, bool combat, ref float score, ref int crowd)
    {
        const float runner = 0.45f;
        foreach (var t in slice)
        {
            float gap = MathF.Abs(x - t.Across) - t.HalfWidth - runner;
            switch (t.Kind)
            {
                case Kind.Group:
                    if (gap < -0.1f) { crowd += t.Value; score += t.Value; }
                    break;
                case Kind.Coin:
                    if (gap < -0.1f) score += CoinWorth;
                    break;
                case Kind.Star:
                    if (gap < -0.1f) score += StarWorth;
                    break;
                case Kind.Bomb:
                    if (!combat && gap < 0.35f) return false;
                    break;
                case Kind.BombNearCrowd:
                    // a follower on a bomb wipes the whole crowd out: keep the crowd's spread clear of it
                    if (!combat && crowd > 0 && MathF.Abs(x - t.Across) < t.HalfWidth + CrowdHalfWidth(crowd))
                    {
                        score -= crowd + 2f;
                        crowd = 0;
                    }
                    break;
                case Kind.Enemy:
                    if (gap < 0.25f && !combat)
                    {
                        // meet an enemy square on: at the edge of its reach a turn of its box can start a second fight
                        int cost = MathF.Abs(x - t.Across) > 0.5f ? 2 * t.Value : t.Value;
                        if (crowd < cost) return false;
                        int spent = Math.Min(cost, crowd);
                        crowd -= spent;
                        score -= spent;
                    }
                    break;
                case Kind.Boss:
                    if (crowd < t.Value) score -= 1000f + (t.Value - crowd);
                    break;
            }
        }
        return true;
    }
}
