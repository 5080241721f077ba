/*
 * Starts the built game as a child process and judges it by its exit code and output. Run
 * assembles the command line, strips the inherited display variables, applies those the test
 * supplies and collects both streams. One test gives the game no usable display, and the other
 * wraps it in xvfb-run to look for sound messages. The attributes skip tests where the system or
 * xvfb-run is missing.
 */
using System.Diagnostics;

namespace Labyrix.Tests;

/// <summary>
/// Tests in this collection don't run in parallel with other collections.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }

/// <summary>A test that opens the game's window under a virtual X screen; skipped where xvfb-run is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    /// <summary>
    /// The system is checked first, so the reason shown elsewhere is the platform and not the
    /// missing tool.
    /// </summary>
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
            Skip = "needs Linux";
        else if (StartupTests.XvfbRun == null)
            Skip = "xvfb-run is not installed";
    }
}

/// <summary>A test of the Linux start-up path.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux())
            Skip = "needs Linux";
    }
}

// the real executable, started as a child with the environment a player or a server gives it
[Collection("Window")]
public class StartupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each run gets its own data directory.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "labyrix-startup-" + Guid.NewGuid().ToString("N"));

    public static readonly string XvfbRun = FindOnPath("xvfb-run");

    /// <summary>
    /// Returns the first match in PATH order, or null when there is none. An unset PATH is treated
    /// as empty.
    /// </summary>
    static string FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p))
                return p;
        }
        return null;
    }

    /// <summary>
    /// Reuses the dotnet that runs the tests, so the child gets the same installation. If the tests
    /// run in another executable, the name is left to a PATH lookup.
    /// </summary>
    static string DotnetHost()
    {
        var host = Environment.ProcessPath;
        return host != null && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
    }

    (int code, string stdout, string stderr) Run(IEnumerable<string> prefix, IDictionary<string, string> env, params string[] args)
    {
        // The prefix comes first, so xvfb-run becomes the program started and the game its
        // argument. With an empty prefix the first entry is dotnet itself.
        var all = new List<string>(prefix) { DotnetHost(), Path.Combine(AppContext.BaseDirectory, "Labyrix.dll") };
        all.AddRange(args);
        all.AddRange(new[] { "--data-dir", dataDir });
        var start = new ProcessStartInfo(all[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        for (var i = 1; i < all.Count; i++)
            start.ArgumentList.Add(all[i]);
        // A child inherits the tester's environment, so a real display has to be removed before
        // the test's own variables are added.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (k, v) in env)
            start.Environment[k] = v;
        using var p = Process.Start(start);
        // One stream is read in the background while the other is read here. Reading them in turn
        // could deadlock once the child fills the pipe nobody is reading.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            // The game may be a child of xvfb-run, so the whole tree is killed and not just the
            // wrapper.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not exit");
        }
        return (p.ExitCode, stdout, stderr.Result);
    }

    static string[] Lines(string s) => s.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    // no variables at all; a Wayland session without its X server (the bundled GLFW speaks X11
    // only); a DISPLAY whose server is not there
    [LinuxTheory]
    [InlineData(null, null)]
    [InlineData(null, "wayland-0")]
    [InlineData(":59999", null)]
    public void WithoutADisplayTheGameSaysSoInOneLineAndFails(string display, string wayland)
    {
        // A null leaves the variable unset, which is not the same as setting it to an empty
        // string.
        var env = new Dictionary<string, string>();
        if (display != null)
            env["DISPLAY"] = display;
        if (wayland != null)
            env["WAYLAND_DISPLAY"] = wayland;
        var (code, stdout, stderr) = Run(Array.Empty<string>(), env, "--frames", "2");
        Assert.Equal(3, code);
        Assert.Equal("", stdout);
        Assert.Equal(new[] { "Labyrix: no display: set DISPLAY or run under a virtual screen" }, Lines(stderr));
    }

    [XvfbFact]
    public void AMachineWithoutSoundSaysSoAtMostOnce()
    {
        // The -a switch lets xvfb-run pick a free display number, so a server that is already
        // running doesn't get in the way.
        var (code, stdout, stderr) = Run(new[] { XvfbRun, "-a", "-s", "-screen 0 640x480x24" }, new Dictionary<string, string>(), "--frames", "3");
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        // Both streams are searched, since the audio library may print lines of its own beside the
        // game's. No line at all is fine too, as on a machine that has sound.
        var noisy = Array.FindAll(Lines(stdout + "\n" + stderr), l => l.Contains("ALSA", StringComparison.OrdinalIgnoreCase) || l.Contains("sound", StringComparison.OrdinalIgnoreCase) || l.Contains("AUDIO", StringComparison.Ordinal));
        Assert.True(noisy.Length <= 1, "sound lines:\n" + string.Join('\n', noisy));
        foreach (var l in noisy)
            Assert.Equal("Labyrix: sound is off: no audio device", l);
    }

    public void Dispose()
    {
        // A game that stops early may not have created its data directory, so a missing one is no
        // error.
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
