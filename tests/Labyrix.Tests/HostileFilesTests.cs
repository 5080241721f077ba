/*
 * Plants a named pipe, an endless device or an oversized file where the replay, prefs and
 * notification readers look, and checks that each read ends in time, gives null and allocates
 * little. xUnit builds a new instance per case, so the temporary directory set through AppPaths
 * belongs to that case alone. The theory takes a path and a loader from Readers by name and runs
 * the loader on its own thread, so a blocked read fails the case instead of stalling the run. Two
 * more tests cover leftover temporary files and usage errors.
 */
using System.Diagnostics;
using Labyrix.App;
using Labyrix.Engine;
using Labyrix.Replays;

namespace Labyrix.Tests;

// every file the game reads from the user's folders is outside input: a pipe, a device or a huge
// file in its place never hangs the game, never eats its memory and never ends it
[Collection("Engine")]
public class HostileFilesTests : IDisposable
{
    readonly string directory = Path.Combine(Path.GetTempPath(), "labyrix-hostile-" + Guid.NewGuid().ToString("N"));

    public HostileFilesTests()
    {
        System.IO.Directory.CreateDirectory(directory);
        AppPaths.Override(directory);
        Prefs.Reload();
    }

    public void Dispose()
    {
        // The override goes first, so that the reload no longer looks in the directory about to be
        // deleted.
        AppPaths.Reset();
        Prefs.Reload();
        try
        {
            System.IO.Directory.Delete(directory, true);
        }
        catch (IOException) { }
    }

    static readonly MazeCode Code = new(MazeGame.Race, 1, 4711);

    // what each file's reader gives back when the file is not one: its defaults
    static readonly Dictionary<string, (Func<string, string> path, Func<object> load)> Readers = new()
    {
        ["replay"] = (d => Path.Combine(d, "replays", Code.ToString().Replace("-", "") + ReplayStore.Extension), () => ReplayStore.Best(Code)),
        ["prefs"] = (d => Path.Combine(d, Prefs.FileName), () =>
        {
            // The reload puts the file read inside the timed and measured call; GetString then
            // gives its null default if the file yielded no nickname.
            Prefs.Reload();
            return Prefs.GetString("Nickname", null);
        }),
        ["notifications"] = (d => Path.Combine(d, NotificationScheduler.FileName), () =>
            new NotificationScheduler(Path.Combine(AppPaths.ConfigDirectory, NotificationScheduler.FileName), new NullSink()).Pending.Count == 0 ? null : "pending"),
    };

    sealed class NullSink : INotificationSink
    {
        public void Deliver(ScheduledNotification notification, NotificationChannel channel) { }
    }

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        // Three files by three kinds give nine cases. The file names must be keys of Readers, and
        // a kind the switch does not name falls to its default, the big file.
        foreach (var file in new[] { "replay", "prefs", "notifications" })
            foreach (var kind in new[] { "fifo", "link to /dev/zero", "50 MB one line" })
                data.Add(file, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFileThatIsNoneIsReadAsNoFile(string file, string kind)
    {
        if (OperatingSystem.IsWindows())
            return;
        var (pathOf, load) = Readers[file];
        var path = pathOf(directory);
        // The replay's path lies in a subfolder that the constructor does not make; for the other
        // two this changes nothing.
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", new[] { path }))
                {
                    mkfifo!.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                using (var f = File.Create(path))
                {
                    // 50 writes of 1,048,576 bytes make 52,428,800 bytes without a line break, so
                    // reading even one line means taking in the whole file.
                    var line = new byte[1 << 20];
                    Array.Fill(line, (byte)'x');
                    for (var i = 0; i < 50; i++)
                        f.Write(line);
                }
                break;
        }

        // Starts as something other than null, so the null check below passes only if the loader
        // ran and returned null.
        object result = "not read";
        long allocated = 0;
        // a reader that opened the pipe would wait for a writer that never comes
        var reader = new Thread(() =>
        {
            // The counter belongs to the calling thread, so both readings are taken on the reader.
            // It adds up all allocations, including memory already collected.
            var before = GC.GetAllocatedBytesForCurrentThread();
            result = load();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }) { IsBackground = true };
        reader.Start();
        Assert.True(reader.Join(TimeSpan.FromSeconds(20)), $"reading the {file} file ({kind}) never returned");
        Assert.Null(result);
        // The shift binds tighter than the comparison: the limit is 4 << 20 = 4,194,304 bytes, far
        // below the 50 MB file.
        Assert.True(allocated < 4 << 20, $"reading the {file} file ({kind}) allocated {allocated:N0} bytes");
    }

    [Fact]
    public void TheTemporaryFilesOfKilledSavesAreClearedAtStartAndNothingElse()
    {
        var replays = Path.Combine(directory, "replays");
        System.IO.Directory.CreateDirectory(replays);
        var ours = new[]
        {
            directory + Vault.DataFile + ".tmp",
            directory + Vault.CodeFile + ".tmp",
            Path.Combine(directory, Prefs.FileName + ".tmp"),
            Path.Combine(directory, NotificationScheduler.FileName + ".tmp"),
            Path.Combine(replays, "K7QMXD4RB" + ReplayStore.Extension + ".tmp"),
        };
        // Near misses: a .tmp file with an unknown name, a file without .tmp, and a .tmp among the
        // replays without the replay extension. Clearing by the .tmp ending alone would fail here.
        var others = new[] { Path.Combine(directory, "notes.tmp"), Path.Combine(directory, "Labyrix.vlt"), Path.Combine(replays, "keep.txt.tmp") };
        foreach (var f in ours.Concat(others))
            File.WriteAllText(f, "x");

        StrayFiles.Clear();

        Assert.All(ours, f => Assert.False(File.Exists(f), f + " is still there"));
        Assert.All(others, f => Assert.True(File.Exists(f), f + " was removed"));
    }

    [Theory]
    [InlineData("--rivals", "\n")]
    [InlineData("--frames", "1\r\n2")]
    [InlineData("--scene", "Race\u001b[31m")]
    public void AControlCharacterInAnOptionsValueKeepsTheErrorOnOneLine(string option, string value)
    {
        var stderr = new StringWriter();
        var code = CommandLine.Run(new[] { option, value }, new StringWriter(), stderr, _ => 0);
        Assert.Equal(CommandLine.ExitUsage, code);
        // A line break copied raw from the value would add a line: "1\r\n2" would split the
        // message in two and make three lines with the hint.
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("Labyrix: ", lines[0]);
        // The escape character adds no line, so only this check catches it. '\r' is let through
        // because a Windows line end leaves one after the split.
        Assert.DoesNotContain(lines[0], c => char.IsControl(c) && c != '\r');
        Assert.Equal("Try --help.", lines[1].TrimEnd('\r'));
    }
}
