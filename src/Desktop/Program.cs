namespace Headcount.Desktop;

// Stand-in entry point so the project builds; the real one opens the game window.
internal static class Program
{
    static void Main() { }
}
