using System.Numerics;

namespace Headcount.Engine;

public sealed partial class Transform
{
    /// <summary>
    /// <see cref="SetLocalPose"/> with a rotation that is already what <see cref="Quaternion.Normalize"/> makes
    /// of the one to set: the same version bumps and values kept, the normalizing left to the caller.
    /// </summary>
    internal void SetLocalPoseNormalized(Vector3 position, Quaternion normalized)
    {
        bool changed = false;
        if (position != _localPosition) { Version++; changed = true; }
        else changed = !Same(position, _localPosition);
        if (changed) _localPosition = position;
        bool turned;
        if (normalized != _localRotation) { Version++; turned = true; }
        else turned = !Same(normalized, _localRotation);
        if (turned) _localRotation = normalized;
        if (changed || turned) PoseChanged((changed ? KeptPosition : 0) | (turned ? KeptRotation : 0));
    }

    /// <summary>Setting <see cref="LocalRotation"/>, with the rotation already what normalizing the one to set makes of it.</summary>
    internal void SetLocalRotationNormalized(Quaternion normalized)
    {
        if (normalized != _localRotation) Version++;
        else if (Same(normalized, _localRotation)) return;
        _localRotation = normalized;
        PoseChanged(KeptRotation);
    }
}
