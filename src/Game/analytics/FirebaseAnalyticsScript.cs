using Headcount.Engine;
using Varnet;

/// <summary>
/// The login-day report: at start, how many whole days passed since the game was last started, paused
/// or resumed, sent with the player's level (nothing for five days or more). The moment is kept in the
/// settings store under "NowTime" and written to disk at once.
/// </summary>
public class FirebaseAnalyticsScript : Script
{
    public const string SAVE_NOW_TIME = "NowTime";
    public const string PARAMETER_LEVEL = "Level";

    private const int ONE_DAY_SECONDS = 86400;

    private static readonly string[] LoginEventNames =
    {
        "OneDay_LoginLevel",
        "TwoDay_LoginLevel",
        "ThreeDay_LoginLevel",
        "FourDay_LoginLevel",
        "FiveDay_LoginLevel",
    };

    private static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public override void Start()
    {
        if (Settings.HasKey(SAVE_NOW_TIME))
        {
            // in 64 bits: an edited or very old "NowTime" must not wrap round into a recent one
            long elapsed = (long)ToUnixDateTime(Device.Now) - Settings.GetInt(SAVE_NOW_TIME, 0);
            for (int day = 0; day < LoginEventNames.Length; day++)
            {
                if (elapsed < (long)ONE_DAY_SECONDS * (day + 1))
                {
                    FirebaseControllerScript.FirebaseEventSend(PARAMETER_LEVEL, GlobalDataScript.NowLevel, LoginEventNames[day]);
                    break;
                }
            }
        }
        SaveNowTime();
    }

    public override void OnApplicationPause(bool pauseStatus)
    {
        // paused or resumed alike: the last moment the player was seen moves up to now
        SaveNowTime();
    }

    private static void SaveNowTime()
    {
        Settings.SetInt(SAVE_NOW_TIME, ToUnixDateTime(Device.Now));
        Settings.Flush();
    }

    /// <summary>
    /// Whole seconds from 1970-01-01 00:00:00 to the given moment, both read as plain wall-clock values
    /// (no time zone is applied), truncated toward zero. Moments beyond what 32 bits hold give the
    /// nearest value that fits.
    /// </summary>
    public static int ToUnixDateTime(DateTime dateTime)
    {
        long seconds = (dateTime.Ticks - UnixEpoch.Ticks) / TimeSpan.TicksPerSecond;
        return (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
    }
}
