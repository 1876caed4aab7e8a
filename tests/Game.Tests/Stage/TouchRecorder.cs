using Headcount.Engine;

namespace Headcount.Game.Tests.Stage;

/// <summary>Remembers when the runner first touched this object.</summary>
public sealed class TouchRecorder : Script
{
    public double TouchedAt = double.NaN;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && double.IsNaN(TouchedAt)) TouchedAt = Runtime.SceneTime;
    }
}
