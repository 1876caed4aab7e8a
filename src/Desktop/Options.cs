/*
 * Turns the argument array into one Options object in a single left-to-right pass, then checks the
 * combinations that no option can judge alone. Local helpers inside Parse fetch and validate the
 * value after an option. They report a mistake by throwing FormatException, which Parse catches
 * and hands back as a null result with the message in error, so a caller has to test for null
 * first. Each option overwrites its field when repeated, except --differs-from, which collects a
 * list.
 */
namespace Headcount.Desktop;

/// <summary>The program's command-line options.</summary>
public sealed class Options
{
    public string SaveDir;
    public string Scene;
    public string Lang;
    /// <summary>
    /// Null means the option was not given; 0 and negative numbers are valid seeds, so no number
    /// could stand for that.
    /// </summary>
    public int? Seed;
    public int? Frames;
    public string Screenshot;
    public bool Headless;
    public bool Help;
    public string CheckPng;
    public List<string> DiffersFrom = new();
    /// <summary>
    /// Game seconds, held between 0 and 3600 by Parse; 0 plays nothing ahead.
    /// </summary>
    public double Warp;
    public bool Autoplay;
    public int? Stages;
    public string Record;
    public string Replay;

    /// <summary>
    /// Plain text that nothing ties to the code: a new option in Parse or a new exit code in
    /// Program has to be written in here by hand.
    /// </summary>
    public const string Usage =
@"Usage: Headcount [options]

  --save-dir DIR     where the save file lives (default: the user's data folder,
                     $XDG_DATA_HOME/headcount or ~/.local/share/headcount)
  --scene NAME       start in this scene instead of GameMain
  --lang ja|en       play in Japanese or English (stands in for the system language)
  --seed N           seed of the game's random numbers
  --frames N         quit after N frames, and print the frame times; the window then
                     runs uncapped (as fast as it draws) instead of at 60 frames a second
  --screenshot FILE  save the last frame as a PNG before quitting (needs the window)
  --headless         run the same game with no window, fixed step, as fast as it goes
  --autoplay         let the built-in player steer
  --stages K         with --headless --autoplay: play K stages, one JSON line each
  --warp SECONDS     play this much game time at fixed 1/60 s steps before the first
                     frame is drawn (with --seed and --autoplay: the same moment every time)
  --record FILE      write what this run takes from outside (seed, clock, language,
                     save, every frame's input) and how it ends, to play it back
  --replay FILE      play a recording back headless from its own save (in --save-dir,
                     which must be empty, or a temporary folder) and compare the end
  --check-png FILE   check a screenshot: exit 0 when it shows more than one flat colour
                     (one colour on more than 99 % of it counts as flat)
  --differs-from B   with --check-png: exit 1 too when less than 1 % of the pixels
                     changed from screenshot B (the same screen twice); may be repeated
  --help             show this text

Exit codes: 0 done, 1 the game stopped or the screenshot was not written, 2 a bad option,
3 no display for the window, 4 the player's progress could not be saved,
5 the replay file was rejected, 6 the replay did not end as recorded.";

    /// <summary>Reads the arguments; on a mistake returns null and says what is wrong.</summary>
    public static Options Parse(string[] args, out string error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i onto the value, so that the loop's own i++ goes on to the next option. For
            // "--seed 7 --headless", i goes from 0 to 1 here and the loop continues at 2. The name
            // in the message stays right because a was copied before i moved.
            string Value()
            {
                if (i + 1 >= args.Length) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            // Parses with the invariant culture, so the machine's language does not change what is
            // accepted. A number too large for an int fails like any other text. "--frames 0"
            // answers "--frames needs a whole number of at least 1, not '0'"; with int.MinValue as
            // the minimum the "at least" part is left out.
            int Number(int min)
            {
                var v = Value();
                if (!int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new FormatException($"{a} needs a whole number{(min > int.MinValue ? $" of at least {min}" : "")}, not '{v}'");
                return n;
            }
            // Stops an empty or blank path here, with the option's name in the message; a good
            // path is passed on unchanged.
            string NonEmpty(string v) => string.IsNullOrWhiteSpace(v) ? throw new FormatException($"{a} needs a path, not an empty text") : v;
            try
            {
                switch (a)
                {
                    case "--save-dir": o.SaveDir = NonEmpty(Value()); break;
                    case "--scene": o.Scene = Value(); break;
                    case "--lang":
                        o.Lang = Value();
                        if (o.Lang != "ja" && o.Lang != "en") throw new FormatException($"--lang takes ja or en, not '{o.Lang}'");
                        break;
                    case "--seed": o.Seed = Number(int.MinValue); break;
                    case "--frames": o.Frames = Number(1); break;
                    case "--screenshot": o.Screenshot = NonEmpty(Value()); break;
                    case "--headless": o.Headless = true; break;
                    case "--check-png": o.CheckPng = Value(); break;
                    case "--differs-from": o.DiffersFrom.Add(NonEmpty(Value())); break;
                    case "--warp":
                        var w = Value();
                        // TryParse writes straight into o.Warp, which does no harm on failure
                        // since the throw discards o. The range is tested as "not inside" because
                        // comparisons with NaN are false: testing for "below 0 or above 3600"
                        // would let NaN through.
                        if (!double.TryParse(w, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out o.Warp)
                            || !(o.Warp >= 0 && o.Warp <= 3600))
                            throw new FormatException($"--warp needs a number of seconds from 0 to 3600, not '{w}'");
                        break;
                    case "--autoplay": o.Autoplay = true; break;
                    case "--stages": o.Stages = Number(1); break;
                    case "--record": o.Record = NonEmpty(Value()); break;
                    // Sets Headless as well, so the checks after the loop treat a replay as a run
                    // without a window: --replay with --screenshot is refused.
                    case "--replay": o.Replay = NonEmpty(Value()); o.Headless = true; break;
                    case "--help": case "-h": o.Help = true; break;
                    default: throw new FormatException($"unknown option '{a}'");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        // The combinations are checked only after the whole line is read, so the order in which
        // options are given makes no difference.
        if (o.Headless && o.Screenshot != null)
        {
            error = "--screenshot needs the window; it cannot be used with --headless";
            return null;
        }
        if (o.DiffersFrom.Count > 0 && o.CheckPng == null)
        {
            error = "--differs-from needs --check-png";
            return null;
        }
        if (o.Stages != null && !(o.Headless && o.Autoplay))
        {
            error = "--stages needs --headless and --autoplay";
            return null;
        }
        // Conflict answers null when it has no objection, which also leaves error null for the
        // successful return below.
        if ((error = ReplayRun.Conflict(o)) != null) return null;
        return o;
    }

    /// <summary>The system language the game sees: the --lang choice, else the machine's own.</summary>
    public string SystemLanguage => Lang switch
    {
        "ja" => "Japanese",
        "en" => "English",
        _ => null,
    };
}
