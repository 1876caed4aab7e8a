using Headcount.Engine;

/// <summary>
/// The analytics sender. Nothing is delivered anywhere: each event is written as one line to the log,
/// so a player or a test can see what would have been reported. It never fails and returns nothing.
/// </summary>
public static class FirebaseControllerScript
{
    public const string LOG_PREFIX = "analytics: ";

    public static void FirebaseEventSend(string parameterName, int num, string eventName)
    {
        Log.Info($"{LOG_PREFIX}{eventName} {parameterName}={num}");
    }
}
