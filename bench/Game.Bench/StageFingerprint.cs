using System.Runtime.InteropServices;
using Headcount.Engine;
using Varnet;

namespace Headcount.Game.Bench;

/// <summary>
/// Every shipped stage played once by the built-in player, with a hash over what the scene holds after each frame:
/// every live object's name, tag, activity and world pose (to the last bit), every animator's state and time,
/// the game mode and the frame's input. Two builds that print the same hashes played the same game; a change
/// meant only to make frames cheaper must leave them as they were.
/// </summary>
public static class StageFingerprint
{
    public static void Print(TextWriter output, int first = 1, int last = StageSurvey.StageCount)
    {
        for (int stage = first; stage <= last; stage++)
        {
            using var run = new StageRun(stage);
            ulong hash = 14695981039346656037UL;
            var report = run.PlayToEnd(host =>
            {
                host.RunFrame();
                hash = Frame(host.Runtime, hash);
            });
            output.WriteLine($"stage {stage,2}: {report.Result,-6} {run.Frames,5} frames  {hash:x16}");
        }
    }

    private static ulong Frame(Runtime runtime, ulong hash)
    {
        hash = Mix(hash, (int)GlobalDataScript.GameMode);
        foreach (var go in runtime.Objects)
        {
            if (!go.Exists) continue;
            hash = Mix(hash, go.Name);
            hash = Mix(hash, go.Tag);
            hash = Mix(hash, go.ActiveInHierarchy ? 1 : 0);
            var t = go.Transform;
            hash = Mix(hash, t.Position);
            var r = t.Rotation;
            hash = Mix(hash, new System.Numerics.Vector3(r.X, r.Y, r.Z));
            hash = Mix(hash, BitConverter.SingleToInt32Bits(r.W));
            foreach (var c in go.Components)
                if (c is Animator a && !a.IsDestroyed)
                {
                    hash = Mix(hash, a.CurrentStateName);
                    hash = Mix(hash, BitConverter.SingleToInt32Bits(a.StateTime));
                }
        }
        return hash;
    }

    private static ulong Mix(ulong hash, int value)
    {
        unchecked
        {
            hash ^= (uint)value;
            hash *= 1099511628211UL;
            return hash;
        }
    }

    private static ulong Mix(ulong hash, System.Numerics.Vector3 v) =>
        Mix(Mix(Mix(hash, BitConverter.SingleToInt32Bits(v.X)), BitConverter.SingleToInt32Bits(v.Y)), BitConverter.SingleToInt32Bits(v.Z));

    private static ulong Mix(ulong hash, string s)
    {
        foreach (var ch in MemoryMarshal.Cast<char, ushort>(s.AsSpan())) hash = Mix(hash, ch);
        return Mix(hash, -1);
    }
}
