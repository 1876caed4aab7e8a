namespace Headcount.Engine;

/// <summary>
/// A count bumped by everything that may change whether a collider still takes part in its step's trigger events:
/// a behaviour switched on or off, an object switched on or off, moved under another parent, or asked to go, a
/// component asked to go or gone. While it stays, what was found about a collider holds. Shared by every runtime
/// (a bump elsewhere only makes the next look afresh).
/// </summary>
internal static class LiveChanges
{
    private static int _count = 1;

    public static int Count => Volatile.Read(ref _count);

    public static void Bump() => Interlocked.Increment(ref _count);
}
