using Headcount.Engine;

namespace Headcount.Content;

/// <summary>The "ProgressResult" scene.</summary>
public static class ProgressResultScene
{
    public static void Build()
    {
    }
}
