using System.Numerics;

namespace Headcount.Engine;

public sealed partial class Transform
{
    /// <summary>
    /// Sets the local position and then the local rotation, exactly as setting <see cref="LocalPosition"/> and
    /// then <see cref="LocalRotation"/> does (the same version bumps, the same values kept), with the world
    /// values kept here and below dropped once for both.
    /// </summary>
    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        bool changed = false;
        if (position != _localPosition) { Version++; changed = true; }
        else changed = !Same(position, _localPosition);
        if (changed) _localPosition = position;
        var q = Quaternion.Normalize(rotation);
        bool turned;
        if (q != _localRotation) { Version++; turned = true; }
        else turned = !Same(q, _localRotation);
        if (turned) _localRotation = q;
        if (changed || turned) PoseChanged((changed ? KeptPosition : 0) | (turned ? KeptRotation : 0));
    }
}
