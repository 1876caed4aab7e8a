using Headcount.Engine;

namespace Headcount.Desktop.Render;

/// <summary>
/// Turns an animator's pose key into one of the humanoid's poses. A humanoid with no animator
/// stands; a state whose pose key the humanoid does not know stands too, and is reported once per key.
/// </summary>
public sealed class PoseReader
{
    private static readonly Dictionary<string, PoseState> Keys =
        Enum.GetValues<PoseState>().ToDictionary(p => p.ToString(), StringComparer.Ordinal);

    private readonly Logger _log;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public PoseReader(Logger log) { _log = log; }

    /// <summary>The pose a key names; false for a key the humanoid has no pose for.</summary>
    public static bool TryParse(string key, out PoseState pose)
    {
        pose = PoseState.Idle;
        return key != null && Keys.TryGetValue(key, out pose);
    }

    public PoseState Of(Animator animator)
    {
        if (animator?.CurrentState == null) return PoseState.Idle;
        var key = animator.CurrentPose;
        if (TryParse(key, out var pose)) return pose;
        if (_reported.Add(key ?? "\0" + animator.CurrentStateName))
        {
            _log.Warning(key == null
                ? $"renderer: animator state '{animator.CurrentStateName}' on '{animator.Name}' has no pose key; drawn standing"
                : $"renderer: no pose called '{key}' (state '{animator.CurrentStateName}' on '{animator.Name}'); drawn standing");
        }
        return PoseState.Idle;
    }
}
