/*
 * Turns the raw argument list into a typed, checked set of launch options. Parse walks the
 * arguments once, finds each name in one of two tables to learn whether it takes a value, converts
 * the value with a checker for its kind, and tests combinations only after the whole line is read.
 * Faults travel as CommandLineException, which TryParse turns into a message. Nullable properties
 * stay null when their option is absent, so a caller can tell "not given" from a given zero.
 */
using System.Globalization;
using System.Text;

namespace NearMiss.Platform.Hosting;

/// <summary>A command line that cannot be understood: the program prints the usage and exits with status 2.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}

/// <summary>The program's options. Both "--name value" and "--name=value" are accepted.</summary>
public sealed class CommandLine
{
    public string? Scene { get; private set; }
    /// <summary>
    /// From 0 to 3 when given; Parse refuses other numbers.
    /// </summary>
    public int? Mode { get; private set; }
    /// <summary>
    /// Zero or more. No upper limit is tested here, so a number beyond the existing cars still gets
    /// through.
    /// </summary>
    public int? Car { get; private set; }
    public int? Seed { get; private set; }
    public string? ProfileDir { get; private set; }
    /// <summary>
    /// Also true after --verify without --headless on the line, so it can be set while Given does
    /// not list it.
    /// </summary>
    public bool Headless { get; private set; }
    public bool Autopilot { get; private set; }
    public float? Seconds { get; private set; }
    /// <summary>
    /// At least 1 when given.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>A file name, or "-" for standard output.</summary>
    public string? Report { get; private set; }
    /// <summary>
    /// Parse refuses this together with Fullscreen, but both are false when neither option is
    /// given.
    /// </summary>
    public bool Windowed { get; private set; }
    public bool Fullscreen { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Print the program's version and exit.</summary>
    public bool Version { get; private set; }
    /// <summary>A recorded run to play (in the window) or re-run (headless).</summary>
    public string? Replay { get; private set; }
    /// <summary>A recorded run to race against as a ghost (in the window or headless).</summary>
    public string? Ghost { get; private set; }
    /// <summary>A recorded run to race again headless, checking the result it claims.</summary>
    public string? Verify { get; private set; }
    /// <summary>The daily road (of <see cref="Date"/>, or today).</summary>
    public bool Daily { get; private set; }
    /// <summary>With --daily: the local calendar day whose road to race.</summary>
    public DateOnly? Date { get; private set; }
    /// <summary>Developer shortcuts on (keys that lend or end a test drive without a video).</summary>
    public bool Dev { get; private set; }
    /// <summary>Hidden: a scene the host builds itself (window tests, benchmarks).</summary>
    public string? TestScene { get; private set; }
    /// <summary>Hidden: the window's starting size.</summary>
    public int? Width { get; private set; }
    /// <summary>
    /// Filled together with Width from the one --size value, so both are null or both are set.
    /// </summary>
    public int? Height { get; private set; }

    /// <summary>The options given, in order, as written (without values).</summary>
    public IReadOnlyList<string> Given => given;
    /// <summary>
    /// Holds each name once, with "-h" stored as "--help". Parse uses it to find repeated options.
    /// </summary>
    private readonly List<string> given = new();

    /// <summary>
    /// Options whose feature exists. Later work adds its option here when it lands (the autopilot, the run report,
    /// the mode and car choice); options outside it are accepted but reported by <see cref="NotBuiltYet"/>.
    /// </summary>
    public static HashSet<string> Available { get; } = new()
    {
        "--scene", "--seed", "--profile", "--headless", "--seconds", "--frames", "--screenshot",
        "--windowed", "--fullscreen", "--help", "--version", "--test-scene", "--size",
        "--autopilot", "--mode", "--car", "--report", "--replay", "--dev",
        "--ghost", "--verify", "--daily", "--date",
    };

    /// <summary>
    /// A name listed here takes the next argument as its value unless one is attached with "=". A
    /// new option needs an entry in one of the two tables, or Parse calls it unknown, and a case in
    /// the switch of Parse, or its value is dropped.
    /// </summary>
    private static readonly string[] ValueOptions =
        { "--scene", "--mode", "--car", "--seed", "--profile", "--seconds", "--frames", "--screenshot", "--report", "--test-scene", "--size", "--replay",
          "--ghost", "--verify", "--date" };
    private static readonly string[] FlagOptions = { "--headless", "--autopilot", "--windowed", "--fullscreen", "--help", "-h", "--version", "--dev", "--daily" };

    /// <summary>
    /// Written by hand, so limits quoted here, such as the mode range, must be kept in step with
    /// the checks in Parse.
    /// </summary>
    public const string Usage =
        "Usage: NearMiss [options]\n" +
        "  --scene NAME       start in the scene NAME instead of the first one\n" +
        "  --mode N           game mode N (0 one way, 1 two way, 2 time attack, 3 bomb)\n" +
        "  --car N            drive the player's car N\n" +
        "  --seed N           seed the random source\n" +
        "  --profile DIR      keep the profile (profile.db) and the log in DIR\n" +
        "  --headless         run without a window or sound (for --seconds, default 10)\n" +
        "  --autopilot        let the computer drive the player's car\n" +
        "  --seconds N        quit after N seconds (a headless race: of game time, default 600)\n" +
        "  --frames N         quit after N frames\n" +
        "  --screenshot FILE  save frame N (see --frames; default the first frame) as FILE (.png), then quit\n" +
        "  --report FILE|-    write the run report (JSON) to FILE or to standard output\n" +
        "  --replay FILE      play a recorded run (.nmreplay) in the window; with --headless, re-run it and report\n" +
        "  --ghost FILE       race against the recorded run FILE, drawn as a ghost (its road, mode, car and seed)\n" +
        "  --verify FILE      race the recorded run FILE again headless and check the result it claims (exit 0 or 1)\n" +
        "  --daily            race today's daily road (the same for everyone that day)\n" +
        "  --date YYYY-MM-DD  with --daily: the daily road of that day\n" +
        "  --size WxH         the window's starting size (default 1280x720)\n" +
        "  --test-scene NAME  start in one of the host's own scenes (window-test, race-day, race-night, menu-test)\n" +
        "  --windowed         start in a window (the default)\n" +
        "  --fullscreen       start full screen\n" +
        "  --dev              developer keys in the garage (O: test drive of the car on show, T: end it)\n" +
        "  --help             show this text\n" +
        "  --version          print the version\n" +
        "Headless race: --headless with --report, --autopilot, --mode or --car races once with the autopilot\n" +
        "  (scene HighwayDay unless --scene; the stored profile unless --profile) until the run ends or --seconds pass.\n" +
        "  Exit status 0 finished, 1 failed in the run, 2 bad options.\n" +
        "Keys: F11 or Alt+Enter full screen, F12 screenshot into the data folder.";

    /// <summary>Parses the arguments; throws <see cref="CommandLineException"/> for unknown or malformed options.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            // A null argument is treated as empty text and ends as an unknown option.
            string arg = args[i] ?? "";
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            // Splits at the first "=", so "--report=a=b" gives the value "a=b". Requiring eq above
            // 2 leaves "--=x" whole, and it is then refused as unknown. "--scene=" gives an empty
            // value, not null, so the next argument is not consumed and the value checker refuses
            // it.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; value = arg[(eq + 1)..]; }

            // Names are compared exactly, case included: "--Seed" is unknown.
            bool takesValue = Array.IndexOf(ValueOptions, name) >= 0;
            bool isFlag = Array.IndexOf(FlagOptions, name) >= 0;
            if (!takesValue && !isFlag) throw new CommandLineException($"unknown option '{arg}'");
            if (isFlag && value != null) throw new CommandLineException($"{name} takes no value");
            if (takesValue && value == null)
            {
                if (i + 1 >= args.Count) throw new CommandLineException($"{name} needs a value");
                // Advancing i here keeps the loop from reading the value as an option of its own.
                value = args[++i];
                // Catches a forgotten value, as in "--scene --headless". A single dash passes,
                // which "--seed -5" and "--report -" need. The attached form does not come through
                // here, so a value that begins with "--" can be given as "--scene=--name".
                if (value.StartsWith("--", StringComparison.Ordinal)) throw new CommandLineException($"{name} needs a value, got '{value}'");
            }
            // Must come before the duplicate test, so that "-h --help" counts as the same option
            // twice.
            if (name == "-h") name = "--help";
            if (c.given.Contains(name)) throw new CommandLineException($"{name} is given twice");
            c.given.Add(name);

            switch (name)
            {
                // The value cannot be null in the cases that use it: the steps above either found
                // one or threw.
                case "--scene": c.Scene = NonEmpty(name, value!); break;
                case "--mode": c.Mode = Int(name, value!, 0, 3); break;
                case "--car": c.Car = Int(name, value!, 0, int.MaxValue); break;
                case "--seed": c.Seed = Int(name, value!, int.MinValue, int.MaxValue); break;
                case "--profile": c.ProfileDir = FolderValue(name, value!); break;
                case "--seconds": c.Seconds = SecondsValue(name, value!); break;
                case "--frames": c.Frames = Int(name, value!, 1, int.MaxValue); break;
                case "--screenshot": c.Screenshot = PngValue(name, value!); break;
                // "-" stands for standard output, so it skips the file checks.
                case "--report": c.Report = value == "-" ? "-" : FileValue(name, value!); break;
                case "--replay": c.Replay = PathValue(name, value!); break;
                case "--ghost": c.Ghost = PathValue(name, value!); break;
                case "--verify": c.Verify = PathValue(name, value!); break;
                case "--daily": c.Daily = true; break;
                case "--date": c.Date = DateValue(name, value!); break;
                case "--test-scene": c.TestScene = NonEmpty(name, value!); break;
                case "--size": (c.Width, c.Height) = Size(name, value!); break;
                case "--headless": c.Headless = true; break;
                case "--autopilot": c.Autopilot = true; break;
                case "--windowed": c.Windowed = true; break;
                case "--fullscreen": c.Fullscreen = true; break;
                case "--help": c.Help = true; break;
                case "--version": c.Version = true; break;
                case "--dev": c.Dev = true; break;
            }
        }
        // The combination rules wait until the loop is done, so the order of the options on the
        // line does not matter.
        if (c.Windowed && c.Fullscreen) throw new CommandLineException("--windowed and --fullscreen exclude each other");
        if (c.Headless && c.Screenshot != null) throw new CommandLineException("--screenshot needs a window; it cannot be used with --headless");
        if (c.Scene != null && c.TestScene != null) throw new CommandLineException("--scene and --test-scene exclude each other");
        if (c.Replay != null && (c.Scene != null || c.TestScene != null || c.Mode != null || c.Car != null || c.Autopilot))
            throw new CommandLineException("--replay plays the recorded scene, mode, car and driver; it excludes --scene, --test-scene, --mode, --car and --autopilot");
        // Counts the options that choose which race is run; none or one is fine. "--ghost a
        // --daily" gives 2 and is refused.
        int races = (c.Replay != null ? 1 : 0) + (c.Ghost != null ? 1 : 0) + (c.Verify != null ? 1 : 0) + (c.Daily ? 1 : 0);
        if (races > 1) throw new CommandLineException("--replay, --ghost, --verify and --daily exclude each other");
        // The autopilot is left out of this test, so it may race against a ghost; for --verify the
        // next check refuses it.
        if ((c.Ghost != null || c.Verify != null) && (c.Scene != null || c.TestScene != null || c.Mode != null || c.Car != null))
            throw new CommandLineException("--ghost and --verify race the recorded scene, mode and car; they exclude --scene, --test-scene, --mode and --car");
        // --screenshot has to be tested again here, because Headless is switched on for --verify
        // only further down, after the general headless test has run.
        if (c.Verify != null && (c.Autopilot || c.Screenshot != null)) throw new CommandLineException("--verify races the recorded driver headless; it excludes --autopilot and --screenshot");
        // --car and --autopilot remain allowed with the daily road.
        if (c.Daily && (c.Scene != null || c.TestScene != null || c.Mode != null || c.Seed != null))
            throw new CommandLineException("--daily races the day's road, mode and seed; it excludes --scene, --test-scene, --mode and --seed");
        // A check is always raced headless.
        if (c.Verify != null) c.Headless = true;
        if (c.Date != null && !c.Daily) throw new CommandLineException("--date goes with --daily");
        return c;
    }

    /// <summary>
    /// Needs the exact form and a real day: "2026-1-5" and "2026-02-30" both fail. Past and future
    /// days are accepted alike.
    /// </summary>
    private static DateOnly DateValue(string name, string v)
        => DateOnly.TryParseExact(v, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d : throw new CommandLineException($"{name} needs a day as YYYY-MM-DD, got '{v}'");

    /// <summary>Parses without throwing; <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out CommandLine options, out string? error)
    {
        // Only CommandLineException is caught. On failure the caller gets a fresh object with
        // default values, not the half-filled one.
        try { options = Parse(args); error = null; return true; }
        catch (CommandLineException e) { options = new CommandLine(); error = e.Message; return false; }
    }

    /// <summary>One line for each given option whose feature is not built yet.</summary>
    public IEnumerable<string> NotBuiltYet()
    {
        // Runs lazily: Available is read while the caller enumerates, not when the method is
        // called.
        foreach (var g in given)
            if (!Available.Contains(g)) yield return $"{g} is not available yet: {Feature(g)} is not built in this version; the option is ignored";
    }

    private static string Feature(string option) => option switch
    {
        "--mode" => "choosing the race mode from the command line",
        "--car" => "choosing the car from the command line",
        "--autopilot" => "the autopilot",
        "--report" => "the run report",
        _ => "its feature",
    };

    /// <summary>
    /// Returns the text untrimmed; white space alone counts as empty.
    /// </summary>
    private static string NonEmpty(string name, string v)
        => string.IsNullOrWhiteSpace(v) ? throw new CommandLineException($"{name} needs a non-empty value") : v;

    private static string PathValue(string name, string v)
    {
        // Called for its exception only. Whether the path exists is not tested, so a missing
        // recording is not noticed here.
        NonEmpty(name, v);
        if (v.Contains('\0')) throw new CommandLineException($"{name}: not a valid path");
        return v;
    }

    /// <summary>
    /// Tests both separators because Windows accepts "\" and "/"; on Unix the two are the same
    /// character.
    /// </summary>
    private static bool EndsWithSeparator(string v)
        => v.EndsWith(Path.DirectorySeparatorChar) || v.EndsWith(Path.AltDirectorySeparatorChar);

    /// <summary>A file to write: not a folder (one that exists, or a name ending in a separator).</summary>
    private static string FileValue(string name, string v)
    {
        PathValue(name, v);
        // The ending catches "out/" even when no such folder exists yet; the disk lookup catches
        // an existing folder written as plain "out". An existing file is accepted.
        if (EndsWithSeparator(v) || Directory.Exists(v)) throw new CommandLineException($"{name} needs a file name, but '{v}' is a folder");
        return v;
    }

    private static string PngValue(string name, string v)
    {
        FileValue(name, v);
        // The length test refuses a bare extension: "shots/.png" has a file name of 4 characters,
        // no longer than ".png", while "a.PNG" has 5 and passes.
        if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(v).Length <= ".png".Length)
            throw new CommandLineException($"{name} needs a file name ending in .png, got '{v}'");
        return v;
    }

    private static string FolderValue(string name, string v)
    {
        PathValue(name, v);
        // A folder that does not exist yet is accepted; only an existing file of that name is
        // refused.
        if (File.Exists(v)) throw new CommandLineException($"{name} needs a folder, but '{v}' is a file");
        return v;
    }

    private static int Int(string name, string v, int min, int max)
    {
        // The invariant culture makes parsing independent of the user's locale. "3.0", "1,000" and
        // a number too large for an int, such as 3000000000, all fail here and not in the range
        // test.
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new CommandLineException($"{name} needs a whole number, got '{v}'");
        if (n >= min && n <= max) return n;
        // A maximum of int.MaxValue means no upper limit, so the message leaves it out: "--frames
        // 0" reports "must be 1 or more", "--mode 7" reports "between 0 and 3".
        if (max == int.MaxValue) throw new CommandLineException($"{name} must be {min} or more, got {n}");
        throw new CommandLineException($"{name} must be between {min} and {max}, got {n}");
    }

    /// <summary>The most seconds a run may be given (about eleven and a half days).</summary>
    public const float MaxSeconds = 1e6f;

    private static float SecondsValue(string name, string v)
    {
        // Accepts "0.5" and "1e3"; "1,5" is refused, not read as 15. The finite test is needed
        // because "NaN" and "Infinity" parse successfully.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s))
            throw new CommandLineException($"{name} needs a number of seconds, got '{v}'");
        // The message quotes the text as typed, since a tiny value such as "1e-50" has already
        // been rounded to 0.
        if (s <= 0 || s > MaxSeconds)
            throw new CommandLineException($"{name} must be above 0 and at most {MaxSeconds.ToString("0", CultureInfo.InvariantCulture)}, got {v}");
        return s;
    }

    private static (int, int) Size(string name, string v)
    {
        // Lowercasing lets "1280X720" work like "1280x720", which gives 1280 and 720. "1280" and
        // "1x2x3" fail the count of two parts; "x720" passes it and fails in Int on the empty
        // width.
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length != 2) throw new CommandLineException($"{name} needs WIDTHxHEIGHT, got '{v}'");
        return (Int(name, parts[0], 1, 16384), Int(name, parts[1], 1, 16384));
    }

    /// <summary>A short summary of the options given, for the log.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        // Writes names without values, for example "--seed --profile", so the folder and file
        // names given do not reach the summary. With no options the result is empty.
        foreach (var g in given) { if (sb.Length > 0) sb.Append(' '); sb.Append(g); }
        return sb.ToString();
    }
}
