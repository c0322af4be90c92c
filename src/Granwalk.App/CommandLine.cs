/*
 * Turns the command line into one AppOptions value and hands it to the run function the caller
 * supplies. Invoke has the parser built by Build read the arguments; if the parser objects, the
 * run is not started, otherwise the root command's action converts the values, checks flags that
 * depend on one another, and calls the function. The helper methods report a bad value by throwing
 * UsageException, which the action turns into one line on the error stream and exit code 2. A run
 * that starts returns its own exit code.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Granwalk.App;

/// <summary>The app's flags.</summary>
internal static partial class CommandLine
{
    /// <summary>
    /// Both limits are inclusive and also appear in ParseWindow's error text, so a change here
    /// reaches the check and the message together.
    /// </summary>
    private const int MinWindowSide = 64;
    private const int MaxWindowSide = 16384;

    public static RootCommand Build(Func<AppOptions, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window on a virtual clock (1/60 s per frame)." };
        // The value is nullable so that an absent flag (null) stays apart from 0, which AtLeast
        // accepts for this flag.
        var frames = new Option<int?>("--frames") { Description = "Stop after N frames." };
        var seconds = new Option<double?>("--seconds") { Description = "Stop after S seconds of game time." };
        // With ZeroOrOne a bare "--bot" is valid and carries no value. The value alone therefore
        // cannot tell "--bot" from no flag, and the action looks at the flag's presence as well.
        var bot = new Option<string?>("--bot") { Description = "Let the bot play through the real pointer path; \"--bot human\" plays from what the screen shows, with a reaction time and an unsteady aim.", Arity = ArgumentArity.ZeroOrOne };
        // The factory supplies 250 when the flag is absent, so ParseBot receives a plain int and
        // needs no null case.
        var reaction = new Option<int>("--bot-reaction-ms") { Description = "The human-like bot's mean reaction time in milliseconds (default 250).", DefaultValueFactory = _ => 250 };
        var aimNoise = new Option<float>("--bot-aim-noise") { Description = "The human-like bot's typical aiming error in degrees (default 4).", DefaultValueFactory = _ => 4f };
        var stages = new Option<int?>("--stages") { Description = "Stop after N stage results." };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random numbers.", DefaultValueFactory = _ => 1 };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for prefs, logs and SDK records (default: the user's data folder)." };
        var settings = new Option<string?>("--settings") { Description = "Settings file (default: granwalk.settings.json in the data folder)." };
        var logFile = new Option<string?>("--log-file") { Description = "Also write the log to this file." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the game at exit." };
        // Each flag takes one value, so two shots need the flag twice: "--screenshot-at 60:a.png
        // --screenshot-at 120:b.png".
        var screenshotAt = new Option<string[]>("--screenshot-at") { Description = "FRAME:FILE, save a PNG at that frame (repeatable).", AllowMultipleArgumentsPerToken = false };
        var report = new Option<string?>("--report") { Description = "Write a JSON run report at exit." };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen." };
        var recordDraws = new Option<string?>("--record-draws") { Description = "Write every tenth frame's draw list to FILE (the frame benchmark's bare loop replays it)." };
        var soundLog = new Option<string?>("--sound-log") { Description = "Write one line per sound clip started to FILE: the clip, the frame and the mixed sample frames before it; and one per refill of the music later than its buffer lasts (windowed runs)." };
        var steadyClock = new Option<bool>("--steady-clock") { Description = "In the window, advance game time 1/60 s per frame whatever the wall clock says (repeatable runs)." };
        var uncapped = new Option<bool>("--uncapped") { Description = "Draw frames as fast as the machine allows (for measuring frame cost)." };
        var window = new Option<string?>("--window") { Description = "Window size WxH (default 540x960)." };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene instead of the launch scene." };
        var soakEvery = new Option<int>("--soak-every") { Description = "Sample live objects, pooled copies, routines, tweens and the heap every N cleared stages (default 50).", DefaultValueFactory = _ => 50 };
        var language = new Option<string?>("--language") { Description = "The game's language: zh (its own texts, the default) or en; remembered for later runs." };
        var record = new Option<string?>("--record") { Description = "Also write the run's replay to FILE at exit." };
        var replay = new Option<string?>("--replay") { Description = "Play the replay FILE (headless or in the window), checking it frame for frame; exit 4 where it differs." };
        var traceAllocations = new Option<bool>("--trace-allocations") { Description = "List in the report the steady frames that allocate, with the behaviour or loop phase that did (slows every callback a little)." };
        var checkContent = new Option<bool>("--check-content") { Description = "Load and check every template, scene and asset; exit 1 on any problem." };

        // An option has to be in this list as well as declared above; one left out is unknown to
        // the parser and refused when typed. The order differs from the declarations, which does
        // no harm because values are read through the option objects.
        var root = new RootCommand("Granwalk: walk grandma home safely.")
        {
            headless, frames, seconds, bot, reaction, aimNoise, stages, seed, dataDir, settings, logFile, screenshot, screenshotAt, report, fullscreen, steadyClock, recordDraws, soundLog, uncapped, window, scene, language, checkContent, soakEvery, record, replay, traceAllocations,
        };

        // The action runs on parse.Invoke, after Invoke has found no parser errors.
        root.SetAction(parse =>
        {
            // The try block covers the run too, so a UsageException thrown while the run starts
            // ends as the same single line and exit code 2.
            try
            {
                // The first bad value ends the conversion, so a user with several mistakes sees
                // one at a time: the window size first, then the others in the order of the
                // initialiser below.
                var (w, h) = ParseWindow(parse.GetValue(window));
                // Bot comes from the presence of the flag, Human from its value: "--bot" gives
                // true and null, "--bot human" gives true and a style. SoakEvery can drop its
                // nullability because AtLeast returns null only for null, and this option has a
                // default.
                var options = new AppOptions
                {
                    Headless = parse.GetValue(headless),
                    Frames = AtLeast("--frames", parse.GetValue(frames), 0),
                    Seconds = GameSeconds(parse.GetValue(seconds)),
                    Bot = parse.GetResult(bot) is not null,
                    Human = ParseBot(parse.GetValue(bot), parse.GetValue(reaction), parse.GetValue(aimNoise), parse.GetValue(seed)),
                    Stages = AtLeast("--stages", parse.GetValue(stages), 0),
                    Seed = parse.GetValue(seed),
                    DataDir = parse.GetValue(dataDir),
                    SettingsFile = parse.GetValue(settings),
                    LogFile = parse.GetValue(logFile),
                    Screenshot = parse.GetValue(screenshot),
                    ScreenshotsAt = [.. (parse.GetValue(screenshotAt) ?? []).Select(ParseShot)],
                    Report = parse.GetValue(report),
                    Fullscreen = parse.GetValue(fullscreen),
                    SteadyClock = parse.GetValue(steadyClock),
                    RecordDraws = parse.GetValue(recordDraws),
                    SoundLog = parse.GetValue(soundLog),
                    Uncapped = parse.GetValue(uncapped),
                    WindowWidth = w,
                    WindowHeight = h,
                    Scene = parse.GetValue(scene),
                    Language = ParseLanguage(parse.GetValue(language)),
                    CheckContent = parse.GetValue(checkContent),
                    SoakEvery = AtLeast("--soak-every", parse.GetValue(soakEvery), 1)!.Value,
                    Record = parse.GetValue(record),
                    Replay = parse.GetValue(replay),
                    TraceAllocations = parse.GetValue(traceAllocations),
                };
                // This has to follow the conversion, since it compares flags with one another and
                // needs the parsed screenshot list.
                CheckPaths(options);

                // The run checks the data folder and the settings before its first frame.
                return run(options);
            }
            catch (UsageException e)
            {
                return Usage(e.Message);
            }
        });
        return root;
    }

    /// <summary>Parses and runs; a flag the parser refuses is one line and exit code 2, like every other mistake.</summary>
    public static int Invoke(string[] args, Func<AppOptions, int> run)
    {
        // Parsing alone does not call the run function. Only the first parser error is shown,
        // which keeps the output to one line.
        var parse = Build(run).Parse(args);
        return parse.Errors.Count > 0 ? Usage(Plain(parse.Errors[0].Message)) : parse.Invoke();
    }

    /// <summary>The parser's "cannot parse" message without the .NET type name a player cannot read.</summary>
    private static string Plain(string message) =>
        CannotParse().Match(message) is { Success: true } m ? $"{m.Groups[2].Value} cannot take \"{m.Groups[1].Value}\"; see --help" : message;

    /// <summary>
    /// Group 1 is the rejected text and group 2 the flag, so a refused "abc" for --frames reads:
    /// --frames cannot take "abc"; see --help. The pattern is open at its end, which drops the type
    /// name. Plain passes a message with any other wording through unchanged.
    /// </summary>
    [GeneratedRegex("^Cannot parse argument '(.*)' for option '(.*)' as expected type")]
    private static partial Regex CannotParse();

    /// <summary>
    /// This returns the code instead of ending the process, so callers must return its result for
    /// the exit code to be 2.
    /// </summary>
    private static int Usage(string message)
    {
        Console.Error.WriteLine("granwalk: " + message);
        return 2;
    }

    /// <summary>
    /// Flags that contradict one another are refused before the output paths are looked at. An
    /// absent flag arrives at the path checks as null, so those checks have to accept null.
    /// </summary>
    private static void CheckPaths(AppOptions options)
    {
        if (options.Headless && (options.Screenshot is not null || options.ScreenshotsAt.Count > 0))
        {
            // Taking it silently would end the run with exit 0 and no picture.
            throw new UsageException("--screenshot and --screenshot-at need the window: a headless run draws nothing");
        }

        CheckReplay(options);
        OutputPaths.CheckDataFolder(options.DataDir);
        OutputPaths.CheckWritable("--log-file", options.LogFile);
        OutputPaths.CheckWritable("--report", options.Report);
        OutputPaths.CheckWritable("--screenshot", options.Screenshot);
        OutputPaths.CheckWritable("--record-draws", options.RecordDraws);
        OutputPaths.CheckWritable("--record", options.Record);
        OutputPaths.CheckWritable("--sound-log", options.SoundLog);
        // The frame number is ignored here because ParseShot has already checked it; each listed
        // file gets its own check.
        foreach (var (_, file) in options.ScreenshotsAt)
        {
            OutputPaths.CheckWritable("--screenshot-at", file);
        }
    }

    /// <summary>
    /// The conflict with other flags is tested before the file, so "--replay missing.rec --bot"
    /// reports the conflict and not the missing file.
    /// </summary>
    private static void CheckReplay(AppOptions options)
    {
        if (options.Replay is null)
        {
            return;
        }

        if (options.Record is not null || options.Bot)
        {
            // A replay plays the recorded input: nothing else may drive the game, and it records nothing new.
            throw new UsageException("--replay plays the recorded run: it takes neither --record nor --bot");
        }

        if (!File.Exists(options.Replay))
        {
            throw new UsageException($"--replay: there is no file {options.Replay}");
        }
    }

    /// <summary>
    /// A comparison with null is false, so an absent flag passes through as null. With a least
    /// value of 1, 0 throws and 1 is returned unchanged.
    /// </summary>
    private static int? AtLeast(string flag, int? value, int least) =>
        value < least ? throw new UsageException($"{flag} expects a whole number of {least} or more, not {value}") : value;

    /// <summary>
    /// Null passes through. The finite test is needed beside the sign test because infinity is not
    /// below 0 and has to be refused too. The invariant culture prints -1.5 with a point on any
    /// machine.
    /// </summary>
    private static double? GameSeconds(double? value) =>
        value is { } s && !(double.IsFinite(s) && s >= 0)
            ? throw new UsageException($"--seconds expects a number of seconds of 0 or more, not {s.ToString(CultureInfo.InvariantCulture)}")
            : value;

    /// <summary>The human-like bot's style for "--bot human", null for the plain bot.</summary>
    private static Bot.HumanStyle? ParseBot(string? kind, int reactionMs, float aimNoise, int seed)
    {
        // An absent flag and a bare "--bot" both end here, so the reaction and aim values are
        // range-checked only for "--bot human".
        if (string.IsNullOrEmpty(kind))
        {
            return null;
        }

        // The comparison is case-sensitive: "Human" is refused.
        if (kind != "human")
        {
            throw new UsageException($"--bot takes nothing or \"human\", not \"{kind}\"");
        }

        // Both ends of each range are allowed. NaN would slip past the two range comparisons, so
        // the finite test has to stay.
        if (reactionMs is < 0 or > 2000 || !float.IsFinite(aimNoise) || aimNoise is < 0f or > 45f)
        {
            throw new UsageException("--bot-reaction-ms expects 0 to 2000 and --bot-aim-noise 0 to 45 degrees");
        }

        // Milliseconds become seconds, so the default 250 is passed as 0.25. The style gets the
        // same seed as the game, so --seed changes both.
        return new Bot.HumanStyle(reactionMs / 1000f, aimNoise, Seed: seed);
    }

    /// <summary>
    /// Null is kept, not replaced by a default, so later code can still see that no language was
    /// asked for.
    /// </summary>
    private static string? ParseLanguage(string? text) =>
        text is null || GameText.IsLanguage(text) ? text : throw new UsageException($"--language expects zh or en, not \"{text}\"");

    private static (int Width, int Height) ParseWindow(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return (540, 960);
        }

        // NumberStyles.None admits digits only, so signs and spaces fail, as does a number too
        // large for an int. "64x16384" passes, "63x960" is too small, and "540x960x2" fails
        // because it splits into three parts.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide)
        {
            return (w, h);
        }

        throw new UsageException($"--window expects WxH with each side from {MinWindowSide} to {MaxWindowSide}, for example 540x960, not \"{text}\"");
    }

    private static (int Frame, string File) ParseShot(string text)
    {
        // The split is at the first colon, so the file name may hold more of them:
        // "120:C:\shot.png" gives frame 120 and "C:\shot.png". Text with no digits before the
        // colon or nothing after it falls through to the error.
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon > 0 && int.TryParse(text[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) && colon + 1 < text.Length)
        {
            return (frame, text[(colon + 1)..]);
        }

        throw new UsageException($"--screenshot-at expects FRAME:FILE with a frame number of 0 or more, not \"{text}\"");
    }
}
