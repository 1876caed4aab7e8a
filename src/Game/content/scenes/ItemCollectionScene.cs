using Headcount.Engine;

namespace Headcount.Content;

/// <summary>The "ItemCollection" scene.</summary>
public static class ItemCollectionScene
{
    public static void Build()
    {
    }
}
