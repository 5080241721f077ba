/*
 * Calls CommandLine.Run in-process, with string writers for its output and a callback in place of
 * the host. The tests read the exit code, the text and the LaunchOptions handed over, so no window
 * or child process is needed. One class covers launch options, storage folders and refusals; the
 * other covers --mode, which writes a static field in two games. Paths and modes outlive a call,
 * so the tests that redirect folders or set modes put them back in a finally block.
 */
using Labyrix.App;
using Labyrix.Engine;

namespace Labyrix.Tests;

// guards the executable's contract: good command lines start the host with the right options,
// bad ones end with exit code 2 and a one-line reason, never an exception
[Collection("Engine")]
public class CommandLineTests
{
    /// <summary>
    /// The runtime runs this once, before the first test instance exists, so the rows that use
    /// --test-flavour find it registered. The loop leaves early when the name is already listed,
    /// which keeps the option from being added twice.
    /// </summary>
    static CommandLineTests()
    {
        GameSetup.Register();
        foreach (var o in GameSetup.Options)
            if (o.Name == "test-flavour")
                return;
        // The validator returns null to accept a value and a message to refuse it. The match is
        // case-sensitive: Sour passes, while Bitter yields the "unknown flavour" text that a bad
        // command line row looks for.
        GameSetup.AddOption(new GameOption("test-flavour", "NAME", "a flavour used by the tests",
            v => v is "Sweet" or "Sour" ? null : $"unknown flavour \"{v}\" (Sweet, Sour)"));
    }

    /// <summary>
    /// Splits on every space, so a row cannot hold a value that itself contains one.
    /// </summary>
    static string[] Split(string commandLine) => commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    static (int code, string stdout, string stderr, LaunchOptions started) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Stays null when CommandLine.Run returns without calling the callback, which is how the
        // tests tell a refusal or a help request from a start.
        LaunchOptions started = null;
        var code = CommandLine.Run(args, stdout, stderr, o =>
        {
            started = o;
            return 0;
        });
        return (code, stdout.ToString(), stderr.ToString(), started);
    }

    [Theory]
    [InlineData("")]
    [InlineData("--scene Showcase")]
    [InlineData("--scene=Showcase --frames 3")]
    [InlineData("--frames 120 --screenshot out/shot.png")]
    [InlineData("--bench --frames 10")]
    [InlineData("--width 1600 --height 900")]
    [InlineData("--test-flavour Sour")]
    public void GoodCommandLinesStartTheHost(string commandLine)
    {
        var (code, _, stderr, started) = Run(Split(commandLine));
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.NotNull(started);
        // Rows that name no scene check the default here: it has to be a registered scene too.
        Assert.True(SceneManager.Has(started.Scene));
    }

    [Fact]
    public void OptionsReachTheHost()
    {
        var (_, _, _, o) = Run("--scene", "Showcase", "--frames", "42", "--screenshot", "a/b.png", "--width", "1600", "--height", "900", "--bench");
        Assert.Equal("Showcase", o.Scene);
        Assert.Equal(42, o.Frames);
        Assert.Equal("a/b.png", o.Screenshot);
        // No argument above names FixedStep, so it has to follow from one of the others; this test
        // does not tell which.
        Assert.True(o.FixedStep);
        Assert.True(o.Bench);
        Assert.Equal((1600, 900), (o.Width, o.Height));
    }

    [Fact]
    public void DataDirRedirectsTheStorage()
    {
        var dir = Path.Combine(Path.GetTempPath(), "labyrix-cli-test");
        try
        {
            Run("--data-dir", dir);
            // One option moves both the data and the config folder, and the path is stored in full
            // form.
            Assert.Equal(Path.GetFullPath(dir), AppPaths.DataDirectory);
            Assert.Equal(Path.GetFullPath(dir), AppPaths.ConfigDirectory);
        }
        finally
        {
            AppPaths.Reset();
            // the check that the folder takes files has created it
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    public enum BadFolder
    {
        /// <summary>
        /// The path exists, but as a file.
        /// </summary>
        PlainFile,
        /// <summary>
        /// The folder would have to be created beneath a file, so creating it fails.
        /// </summary>
        UnderAPlainFile,
        /// <summary>
        /// The folder exists but refuses new files.
        /// </summary>
        Unwritable,
    }

    // real folders that fail for root as well: chmod stops no one who runs the tests as root
    [Theory]
    [InlineData(BadFolder.PlainFile, "is a file, not a folder")]
    [InlineData(BadFolder.UnderAPlainFile, "cannot be created")]
    [InlineData(BadFolder.Unwritable, "cannot be written")]
    public void ADataDirThatCannotTakeFilesEndsWithOneLineAndExitTwo(BadFolder kind, string expected)
    {
        if (kind == BadFolder.Unwritable && !Directory.Exists("/proc/self"))
            return; // the folder that nobody may write exists on Linux only
        var root = Path.Combine(Path.GetTempPath(), "labyrix-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            // This file plays two parts: it is the data folder itself for PlainFile and the parent
            // of it for UnderAPlainFile.
            var file = Path.Combine(root, "progress");
            File.WriteAllText(file, "not a folder");
            var dir = kind switch
            {
                BadFolder.PlainFile => file,
                BadFolder.UnderAPlainFile => Path.Combine(file, "Labyrix"),
                _ => "/proc/self",
            };

            var (code, stdout, stderr, started) = Run("--data-dir", dir);

            Assert.Equal(CommandLine.ExitUsage, code);
            Assert.Null(started);
            Assert.Equal("", stdout);
            // A single line, without the "Try --help." hint that follows a badly written command
            // line.
            var line = Assert.Single(stderr.TrimEnd().Split('\n'));
            Assert.Contains($"\"{dir}\" {expected}", line);
            // Probing the folder must not overwrite or replace a file that is in the way.
            Assert.Equal("not a folder", File.ReadAllText(file));
        }
        finally
        {
            AppPaths.Reset();
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void ADefaultFolderThatCannotTakeFilesLetsThePlayerPlayAndSaysProgressWillNotBeSaved()
    {
        // Only the default folder is under test, so the test steps aside when the environment
        // variable is set.
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(AppPaths.DataDirVariable)))
            return;
        var root = Path.Combine(Path.GetTempPath(), "labyrix-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var file = Path.Combine(root, "share");
        File.WriteAllText(file, "");
        try
        {
            // the platform's folder lies under a plain file
            AppPaths.DataDirectory = Path.Combine(file, "Labyrix");
            // Without --data-dir the unusable folder is not one the player asked for, so the host
            // still starts with code 0. The same trouble under --data-dir ends with ExitUsage.
            var (code, _, stderr, started) = Run("--scene", "Showcase");

            Assert.Equal(0, code);
            Assert.NotNull(started);
            var line = Assert.Single(stderr.TrimEnd().Split('\n'));
            Assert.Contains("progress will not be saved", line);

            // every scene shows the banner, once
            SceneManager.Register("Plain", () => { });
            var host = new HeadlessHost();
            // Starting the scene and then loading it again would leave two banners if they piled
            // up from one load to the next.
            host.Start("Plain");
            SceneManager.Load("Plain");
            host.Step(2);
            var banner = Assert.Single(SceneManager.FindAll<ProgressWarning>());
            Assert.True(banner.GameObject.ActiveInHierarchy);
            Assert.Equal(ProgressWarning.Title, banner.TitleLabel.Text);
            Assert.Contains("cannot be created", banner.ReasonLabel.Text);
        }
        finally
        {
            // The warning outlives the Run call that raised it, so without this the scenes of
            // later tests would show the banner as well.
            ProgressWarning.Clear();
            SceneManager.Reset();
            AppPaths.Reset();
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void HelpListsTheOptionsAndTheGameOptions()
    {
        // --frames 2 is valid by itself, yet --help wins: the text goes to stdout, the code is 0
        // and the host is not started.
        var (code, stdout, _, started) = Run("--frames", "2", "--help");
        Assert.Equal(0, code);
        Assert.Null(started);
        foreach (var word in new[] { "--scene", "--frames", "--screenshot", "--data-dir", "--bench", "--width", "--test-flavour", "Showcase" })
            Assert.Contains(word, stdout);
    }

    /// <summary>
    /// The expected text is a fragment of the first line. 99999999999 is too large for a 32-bit int
    /// and must give the same message as ten, -5 and 0, not an overflow exception. A lone width
    /// fails for its missing partner, while 80 by 60 is a full pair refused for its size. An
    /// unknown scene is answered with a line that names a real one.
    /// </summary>
    [Theory]
    [InlineData("--nope", "Unknown option --nope")]
    [InlineData("stray", "Unexpected argument")]
    [InlineData("--scene", "needs a value")]
    [InlineData("--scene Atlantis", "Showcase")]
    [InlineData("--frames ten", "positive whole number")]
    [InlineData("--frames -5", "positive whole number")]
    [InlineData("--frames 0", "positive whole number")]
    [InlineData("--frames 99999999999", "positive whole number")]
    [InlineData("--frames 5 --screenshot shot.jpg", ".png")]
    [InlineData("--screenshot shot.png", "--frames")]
    [InlineData("--width 800", "go together")]
    [InlineData("--width 80 --height 60", "size in pixels")]
    [InlineData("--bench=yes", "takes no value")]
    [InlineData("--test-flavour Bitter", "unknown flavour")]
    [InlineData("--test-flavour", "needs a value")]
    public void BadCommandLinesExitTwoWithOneLineAndAHint(string commandLine, string expected)
    {
        var (code, stdout, stderr, started) = Run(Split(commandLine));
        Assert.Equal(CommandLine.ExitUsage, code);
        Assert.Null(started);
        Assert.Equal("", stdout);
        var lines = stderr.TrimEnd().Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Contains(expected, lines[0]);
        Assert.Equal("Try --help.", lines[1].TrimEnd());
    }
}

// one "--mode" serves Tilt and hide-and-seek: a name only one of them has must still be accepted
[Collection("Engine")]
public class ModeOptionTests
{
    /// <summary>
    /// Extreme exists only for Tilt, so KidsFind keeps the Kwix set below; Perky exists only for
    /// KidsFind, so Tilt keeps Hard. The lower-case normal shows that case is ignored.
    /// </summary>
    [Theory]
    [InlineData("Easy", Labyrix.Tilt.Mode.Easy, Labyrix.KidsFind.Mode.Easy)]
    [InlineData("normal", Labyrix.Tilt.Mode.Normal, Labyrix.KidsFind.Mode.Normal)]
    [InlineData("Extreme", Labyrix.Tilt.Mode.Extreme, Labyrix.KidsFind.Mode.Kwix)]
    [InlineData("Perky", Labyrix.Tilt.Mode.Hard, Labyrix.KidsFind.Mode.Perky)]
    public void A_mode_name_sets_each_mode_that_has_it(string value, Labyrix.Tilt.Mode tilt, Labyrix.KidsFind.Mode kids)
    {
        var (tiltBefore, kidsBefore) = (Labyrix.Tilt.GameManager.mode, Labyrix.KidsFind.GameManager.mode);
        try
        {
            // Known starting values, so that a mode left alone can be told from one that was set.
            Labyrix.Tilt.GameManager.mode = Labyrix.Tilt.Mode.Hard;
            Labyrix.KidsFind.GameManager.mode = Labyrix.KidsFind.Mode.Kwix;
            var code = CommandLine.Run(new[] { "--mode", value }, new StringWriter(), new StringWriter(), _ => 0);
            Assert.Equal(0, code);
            Assert.Equal(tilt, Labyrix.Tilt.GameManager.mode);
            Assert.Equal(kids, Labyrix.KidsFind.GameManager.mode);
        }
        finally
        {
            // other scene tests start from the modes' defaults
            (Labyrix.Tilt.GameManager.mode, Labyrix.KidsFind.GameManager.mode) = (tiltBefore, kidsBefore);
        }
    }

    /// <summary>
    /// The number matters because Enum.TryParse accepts numeric text: a bare parse would let 2
    /// through as a mode.
    /// </summary>
    [Theory]
    [InlineData("Fast")]
    [InlineData("2")]
    public void An_unknown_mode_is_refused(string value)
    {
        var stderr = new StringWriter();
        Assert.Equal(2, CommandLine.Run(new[] { "--mode", value }, new StringWriter(), stderr, _ => 0));
        Assert.Contains("--mode", stderr.ToString());
    }
}
