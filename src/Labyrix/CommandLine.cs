/*
 * Turns the executable's arguments into a validated LaunchOptions and starts the host with it, or
 * prints usage or a one-line error instead. Run is the way in: it calls Parse, handles help and
 * errors, checks that the data folder can be written to, and only then calls the start delegate.
 * Parse handles the built-in options itself and passes the remaining ones to those registered in
 * GameSetup. That registration is shared state, so GameSetup.Register has to run before scenes or
 * game options are read, which both Parse and Usage see to.
 */
using System.Globalization;
using System.Text;
using Labyrix.Engine;

namespace Labyrix.App;

/// <summary>What the command line asks the desktop host to do.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Null until Parse has gone through all arguments; in a successful result it is a name that
    /// SceneManager knows, either from --scene or the default scene.
    /// </summary>
    public string Scene { get; set; }
    /// <summary>Frames to render before exiting; 0 runs until the window closes.</summary>
    public int Frames { get; set; }
    /// <summary>PNG file written after the last frame, or null.</summary>
    public string Screenshot { get; set; }
    /// <summary>
    /// The folder as typed after --data-dir, or null when the option is absent, in which case
    /// CheckDataDirectory looks at the folder AppPaths chooses.
    /// </summary>
    public string DataDir { get; set; }
    /// <summary>
    /// Also set by --bench-passes and --bench-raw, so code that only needs to know whether a
    /// benchmark runs can test this alone.
    /// </summary>
    public bool Bench { get; set; }
    /// <summary>With Bench: whole per-pass times (GL finishes after each pass).</summary>
    public bool BenchPasses { get; set; }
    /// <summary>With Bench: every other frame drawn by plain raylib calls, both frame times printed.</summary>
    public bool BenchRaw { get; set; }
    /// <summary>Render quality level by index, or -1 for the stored setting.</summary>
    public int Quality { get; set; } = -1;
    /// <summary>Size of the 3D picture against the window (0.25 to 1), or 0 for the quality level's.</summary>
    public float RenderScale { get; set; }
    /// <summary>
    /// Pixels. Parse accepts a new width only together with a new height, so a result holds either
    /// both defaults or two values the user chose.
    /// </summary>
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>No window: the headless host at real time (servers, many-process races).</summary>
    public bool Headless { get; set; }
    /// <summary>Seconds each frame advances instead of the wall clock, or 0 (--frame-step).</summary>
    public float FrameStep { get; set; }
    /// <summary>Print the outcome of the mode that ran as one line at exit (--result).</summary>
    public bool Result { get; set; }
    /// <summary>Play this replay file headless and print whether it ends as it claims, or null (--verify-replay).</summary>
    public string VerifyReplay { get; set; }
    /// <summary>Verify the replay files named one a line on standard input (--verify-worker, the board's workers).</summary>
    public bool VerifyWorker { get; set; }
    /// <summary>Write the application icon's PNGs into this folder and exit, or null (--export-icons).</summary>
    public string ExportIcons { get; set; }
    /// <summary>Fixed frames instead of the wall clock: asked for, or a screenshot run (1/60 s).</summary>
    public bool FixedStep => Screenshot != null || FrameStep > 0;
    /// <summary>The length of a fixed frame.</summary>
    public float FixedFrameTime => FrameStep > 0 ? FrameStep : 1f / 60f;
}

/// <summary>The outcome of parsing: options to run with, the usage to print, or an error.</summary>
public sealed class ParseResult
{
    /// <summary>
    /// Parse and Fail set just one of the three properties, so Options is null whenever ShowHelp is
    /// true or Error is set. Test those two before using it, as Run does.
    /// </summary>
    public LaunchOptions Options { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>A one-line message when the command line is wrong.</summary>
    public string Error { get; init; }
}

/// <summary>Parses the executable's arguments; never throws on bad input.</summary>
public static class CommandLine
{
    /// <summary>
    /// Exit code for a command line that cannot be used: a parse error, or a data folder named by
    /// the user that does not take files.
    /// </summary>
    public const int ExitUsage = 2;
    /// <summary>
    /// Smallest accepted --width or --height in pixels, itself allowed.
    /// </summary>
    const int MinSize = 200;
    /// <summary>The shortest and longest --frame-step, in seconds.</summary>
    public const float MinFrameStep = 0.0005f, MaxFrameStep = 1f;
    /// <summary>
    /// Largest accepted --width or --height in pixels, itself allowed.
    /// </summary>
    const int MaxSize = 16384;

    /// <summary>
    /// Reads the arguments from left to right and stops at the first error or at --help, whichever
    /// comes first. A built-in option with a value that is given twice keeps the later value. Rules
    /// that involve two options, and the scene name, are checked after the loop so that the order
    /// of arguments does not matter to them.
    /// </summary>
    public static ParseResult Parse(string[] args)
    {
        // Must come before the loop and the scene check, which read GameSetup.Options,
        // GameSetup.DefaultScene and SceneManager. A --help run gets here and then again in Usage,
        // so Register has to tolerate repeated calls.
        GameSetup.Register();
        var o = new LaunchOptions();
        string sceneArg = null;
        var widthSet = false;
        var heightSet = false;
        var framesSet = false;
        args ??= Array.Empty<string>();

        // The index also moves inside Value, which consumes the following argument when an option
        // takes its value from there.
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i] ?? "";
            string inline = null;
            var eq = arg.IndexOf('=');
            // Splits --name=value at the first equals sign: "--frames=60" has it at index 8 and
            // gives "--frames" and "60", while "--x=a=b" keeps "a=b" as the value. Requiring an
            // index above 2 means at least one character of name, so "--=5" stays whole and is
            // looked up as it is. "--name=" gives an empty value, which still counts as given.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Gets the value of the current option, preferring the part after the equals sign,
            // then the next argument. Callers must test error, not the returned text. It changes
            // i, so call it once per option.
            string Value(out string error)
            {
                error = null;
                if (inline != null)
                    return inline;
                // An argument starting with two dashes is taken as the next option, so "--scene
                // --headless" reports a missing value instead of looking for a scene of that name.
                // A single dash is accepted as a value, and "--data-dir=--odd" still passes a
                // value that starts with two dashes.
                if (i + 1 < args.Length && !(args[i + 1] ?? "").StartsWith("--", StringComparison.Ordinal))
                    return args[++i];
                error = $"Option {arg} needs a value.";
                return null;
            }

            string err;
            switch (arg)
            {
                case "--help":
                case "-h":
                    // Returns at once, so later arguments are not checked, but an error in an
                    // earlier one has already been reported in place of the help.
                    return new ParseResult { ShowHelp = true };
                case "--headless":
                    if (inline != null)
                        return Fail("Option --headless takes no value.");
                    o.Headless = true;
                    break;
                case "--result":
                    if (inline != null)
                        return Fail("Option --result takes no value.");
                    o.Result = true;
                    break;
                case "--verify-worker":
                    if (inline != null)
                        return Fail("Option --verify-worker takes no value.");
                    o.VerifyWorker = true;
                    break;
                case "--verify-replay":
                {
                    var v = Value(out err);
                    if (err != null)
                        return Fail(err);
                    // Checks only the form of the path. Whether the file exists or can be read is
                    // left to the code that plays it.
                    if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                        return Fail($"--verify-replay needs a replay file, not \"{v}\".");
                    o.VerifyReplay = v;
                    break;
                }
                case "--frame-step":
                {
                    var v = Value(out err);
                    if (err != null)
                        return Fail(err);
                    // The range test is written as a negated "inside" so that NaN, for which both
                    // comparisons are false, is refused too. Invariant culture makes "0.01" mean
                    // the same under every system language; "1e-3" is accepted as 0.001.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var step) || !(step >= MinFrameStep && step <= MaxFrameStep))
                        return Fail($"--frame-step needs seconds from {MinFrameStep.ToString(CultureInfo.InvariantCulture)} to {MaxFrameStep.ToString(CultureInfo.InvariantCulture)}, not \"{v}\".");
                    o.FrameStep = step;
                    break;
                }
                case "--bench":
                    if (inline != null)
                        return Fail($"Option --bench takes no value.");
                    o.Bench = true;
                    break;
                case "--bench-passes":
                case "--bench-raw":
                    if (inline != null)
                        return Fail($"Option {arg} takes no value.");
                    // Both variants imply --bench, and they can be combined: each sets its own
                    // flag and leaves the other alone.
                    o.Bench = true;
                    if (arg == "--bench-raw")
                        o.BenchRaw = true;
                    else
                        o.BenchPasses = true;
                    break;
                case "--quality":
                {
                    var v = Value(out err);
                    if (err != null)
                        return Fail(err);
                    // Stores the index of the named level; a negative index means the name is
                    // unknown, and the message then lists the valid ones.
                    var level = QualitySettings.IndexOf(v);
                    if (level < 0)
                        return Fail($"--quality needs one of {string.Join(", ", QualitySettings.Names)}, not \"{v}\".");
                    o.Quality = level;
                    break;
                }
                case "--render-scale":
                {
                    var v = Value(out err);
                    if (err != null)
                        return Fail(err);
                    // Same negated range test as for --frame-step, so NaN is refused. Zero falls
                    // outside the range, which keeps it free to mean "not given" in RenderScale.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var k) || !(k >= RenderQuality.MinRenderScale && k <= 1f))
                        return Fail($"--render-scale needs a number from {RenderQuality.MinRenderScale.ToString(CultureInfo.InvariantCulture)} to 1, not \"{v}\".");
                    o.RenderScale = k;
                    break;
                }
                case "--scene":
                    sceneArg = Value(out err);
                    if (err != null)
                        return Fail(err);
                    break;
                case "--frames":
                {
                    var v = Value(out err);
                    if (err != null)
                        return Fail(err);
                    // NumberStyles.None allows digits only, so "-5", "+5" and " 5" fail, as does
                    // 3000000000, which overflows an int. Zero is refused as well: running until
                    // the window closes is asked for by leaving the option out.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        return Fail($"--frames needs a positive whole number, not \"{v}\".");
                    o.Frames = n;
                    framesSet = true;
                    break;
                }
                case "--screenshot":
                {
                    var v = Value(out err);
                    if (err != null)
                        return Fail(err);
                    // The length test refuses a bare ".png", which has an extension but no name;
                    // "a.png" with its five characters is the shortest that passes.
                    if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || v.Length <= 4)
                        return Fail($"--screenshot needs a .png file name, not \"{v}\".");
                    o.Screenshot = v;
                    break;
                }
                case "--export-icons":
                {
                    var v = Value(out err);
                    if (err != null)
                        return Fail(err);
                    if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                        return Fail($"--export-icons needs a directory, not \"{v}\".");
                    o.ExportIcons = v;
                    break;
                }
                case "--data-dir":
                {
                    var v = Value(out err);
                    if (err != null)
                        return Fail(err);
                    if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                        return Fail($"--data-dir needs a directory, not \"{v}\".");
                    o.DataDir = v;
                    break;
                }
                case "--width":
                case "--height":
                {
                    var v = Value(out err);
                    if (err != null)
                        return Fail(err);
                    // The two options share this check, and arg keeps the message about the one
                    // that was typed. Both bounds are allowed, so 200 and 16384 pass while 199 and
                    // 16385 fail.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < MinSize || n > MaxSize)
                        return Fail($"{arg} needs a size in pixels from {MinSize} to {MaxSize}, not \"{v}\".");
                    if (arg == "--width")
                    {
                        o.Width = n;
                        widthSet = true;
                    }
                    else
                    {
                        o.Height = n;
                        heightSet = true;
                    }
                    break;
                }
                default:
                {
                    // Reached only when no built-in case matched, so a game option with the name
                    // of a built-in one would not be found from here.
                    var option = FindGameOption(arg);
                    if (option == null)
                        return Fail(arg.StartsWith('-') ? $"Unknown option {arg}." : $"Unexpected argument \"{arg}\".");
                    // an option without an argument name is a switch and takes no value
                    string v;
                    if (option.Argument == null)
                    {
                        if (inline != null)
                            return Fail($"Option {arg} takes no value.");
                        v = "";
                    }
                    else
                    {
                        v = Value(out err);
                        if (err != null)
                            return Fail(err);
                    }
                    string message;
                    try
                    {
                        // Apply returns null on success or a message saying what is wrong. It runs
                        // as soon as the option is met, before later arguments are read, so an
                        // error further on does not undo what it has done.
                        message = option.Apply(v);
                    }
                    catch (Exception e)
                    {
                        // An exception from the option is reported like a returned message, with
                        // the option's name in front, so an option may reject its value either
                        // way.
                        message = e.Message;
                    }
                    if (message != null)
                        return Fail($"{arg}: {message}");
                    break;
                }
            }
        }

        // Checked after the loop so that --frames may stand before or after --screenshot. The
        // picture is taken after the last frame, and without a frame count there is no such frame.
        if (o.Screenshot != null && !framesSet)
            return Fail("--screenshot needs --frames N to say when to take the picture.");
        // True when just one of the two was given: "--width 800" alone would otherwise be paired
        // with the default height of 720.
        if (widthSet != heightSet)
            return Fail("--width and --height go together.");

        // The default scene goes through the same check as a typed one, so a default that is
        // missing or not registered ends in this error too.
        var scene = sceneArg ?? GameSetup.DefaultScene;
        if (scene == null || !SceneManager.Has(scene))
            return Fail($"Unknown scene \"{scene}\"; known scenes: {string.Join(", ", KnownScenes())}.");
        o.Scene = scene;
        return new ParseResult { Options = o };
    }

    /// <summary>
    /// Registered names carry no dashes; they are added here for the comparison. The match is exact
    /// and case-sensitive, the first match wins, and null means no option has that name.
    /// </summary>
    static GameOption FindGameOption(string arg)
    {
        foreach (var option in GameSetup.Options)
            if ("--" + option.Name == arg)
                return option;
        return null;
    }

    /// <summary>
    /// Sorts a copy in ordinal order, so the help and the error message list scenes the same way
    /// whatever order they were registered in or language the system uses.
    /// </summary>
    static IEnumerable<string> KnownScenes()
    {
        var names = SceneManager.Names.ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    static ParseResult Fail(string message) => new() { Error = message };

    /// <summary>A message on one line: control characters in what the user typed are shown escaped (\n, \t, \u001B).</summary>
    public static string OneLine(string message)
    {
        var sb = new StringBuilder(message.Length);
        foreach (var c in message)
        {
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085')
                        sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>The text of --help, the game's own options included.</summary>
    public static string Usage()
    {
        // Registers here as well, since Usage is public and may be called without Parse; the
        // default scene, the scene names and the game options below depend on it.
        GameSetup.Register();
        var sb = new StringBuilder();
        sb.AppendLine("Usage: Labyrix [options]");
        sb.AppendLine();
        sb.AppendLine("Options:");
        Line(sb, "--scene NAME", $"start in this scene (default {GameSetup.DefaultScene}; known: {string.Join(", ", KnownScenes())})");
        Line(sb, "--width W --height H", "window size in pixels (default 1280 x 720)");
        Line(sb, "--frames N", "render N frames, then exit");
        Line(sb, "--headless", "run without a window at real time (a network host or client in a terminal)");
        Line(sb, "--screenshot FILE.png", "with --frames: save the last frame to FILE.png (fixed 1/60 s frames)");
        Line(sb, "--frame-step S", "each frame advances S seconds of game time instead of the wall clock (with --headless: as fast as it computes)");
        Line(sb, "--result", "print the outcome of the game that ran as one line at exit (result: mode=... won=... clock=...)");
        Line(sb, "--verify-replay FILE", "play a replay headless as fast as it computes and print whether it ends as it claims (verify: ok ... or verify: refused REASON)");
        Line(sb, "--verify-worker", "verify the replay files named one a line on standard input, a verify: line for each (the board's workers)");
        // The dollar sign before the brace is literal text, so the help prints the variable's name
        // in shell style, with a $ in front.
        Line(sb, "--data-dir DIR", $"keep progress and settings in DIR (also ${AppPaths.DataDirVariable})");
        Line(sb, "--quality LEVEL", $"render quality: {string.Join(", ", QualitySettings.Names)} (default: the stored setting, else Low)");
        Line(sb, "--render-scale X", "draw the 3D view at X (0.25 to 1) of the window's size (default: the quality level's)");
        Line(sb, "--bench", "print frames per second at the end (with --frames: unthrottled)");
        Line(sb, "--bench-passes", "--bench, with whole per-pass times (waits for GL after each pass)");
        Line(sb, "--bench-raw", "--bench, every other frame drawn by plain raylib DrawMesh (no culling, ordering or shadow reuse) for comparison");
        Line(sb, "--export-icons DIR", "write the application icon as DIR/labyrix-SIZE.png (16 to 512 pixels) and exit");
        Line(sb, "--help", "show this help");
        // The heading is left out when the game registers no options. A switch is listed by name
        // alone, other options with the name of their argument.
        if (GameSetup.Options.Count > 0)
        {
            sb.AppendLine();
            sb.AppendLine("Game options:");
            foreach (var option in GameSetup.Options)
                Line(sb, option.Argument == null ? $"--{option.Name}" : $"--{option.Name} {option.Argument}", option.Help);
        }
        sb.AppendLine();
        sb.AppendLine("Keys: Escape back/pause, F11 or Alt+Enter fullscreen.");
        return sb.ToString();
    }

    /// <summary>
    /// Two spaces, the option padded to 26 characters and one more space put the description after
    /// 29 characters. PadRight does not shorten, so a longer option pushes its description to the
    /// right and nothing is cut.
    /// </summary>
    static void Line(StringBuilder sb, string left, string right) => sb.Append("  ").Append(left.PadRight(26)).Append(' ').AppendLine(right);

    /// <summary>
    /// Parses and starts: prints the usage (exit 0) or a one-line error (exit 2), or hands the
    /// options to <paramref name="start"/> and returns its exit code.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<LaunchOptions, int> start)
    {
        ParseResult result;
        try
        {
            result = Parse(args);
        }
        catch (Exception e)
        {
            // Turns an exception from registration or parsing into an ordinary error, so the user
            // sees one line and exit code 2. Exceptions from start lie outside this block and
            // reach the caller.
            result = Fail(e.Message);
        }
        if (result.ShowHelp)
        {
            stdout.Write(Usage());
            return 0;
        }
        if (result.Error != null)
        {
            // Messages quote what the user typed, so OneLine keeps a line break inside an argument
            // from splitting the report.
            stderr.WriteLine("Labyrix: " + OneLine(result.Error));
            stderr.WriteLine("Try --help.");
            return ExitUsage;
        }
        // Has to come before start, because it may redirect AppPaths to the folder the user named
        // and the host should find that already in place.
        if (!CheckDataDirectory(result.Options, stderr))
            return ExitUsage;
        return start(result.Options);
    }

    /// <summary>
    /// A data folder that the user named (--data-dir or LABYRIX_DATA_DIR) must take files: false
    /// after one line on <paramref name="stderr"/> if it does not. A default folder that does not
    /// is reported the same way, and the game runs on and shows that progress will not be saved.
    /// </summary>
    static bool CheckDataDirectory(LaunchOptions options, TextWriter stderr)
    {
        // --data-dir takes precedence: this branch returns in either case, so the environment
        // variable and the default folder are not examined when the option is given.
        if (options.DataDir != null)
        {
            var why = AppPaths.WhyNotWritable(Path.GetFullPath(options.DataDir));
            if (why != null)
            {
                stderr.WriteLine(OneLine($"Labyrix: --data-dir \"{options.DataDir}\" {why}: progress could not be saved."));
                return false;
            }
            // Done only once the folder has passed the check, so a refused folder does not replace
            // the current one.
            AppPaths.Override(options.DataDir);
            return true;
        }
        var directory = AppPaths.DataDirectory;
        var reason = AppPaths.WhyNotWritable(directory);
        if (reason == null)
            return true;
        // The user chose this folder through the variable, so starting without being able to save
        // there is refused, just as for --data-dir.
        if (AppPaths.DataDirectoryFromVariable)
        {
            stderr.WriteLine(OneLine($"Labyrix: {AppPaths.DataDirVariable} \"{directory}\" {reason}: progress could not be saved."));
            return false;
        }
        stderr.WriteLine(OneLine($"Labyrix: progress will not be saved: the data folder \"{directory}\" {reason}."));
        // Standard error may go unseen when the game is started from a desktop, so the reason is
        // also handed to ProgressWarning; returning true lets the game start.
        ProgressWarning.Show($"the data folder {reason}");
        return true;
    }
}
