using Headcount.Engine;

namespace Headcount.Content;

/// <summary>The "StarRoulette" scene.</summary>
public static class StarRouletteScene
{
    public static void Build()
    {
    }
}
