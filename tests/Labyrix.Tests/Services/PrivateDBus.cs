/*
 * Gives the D-Bus tests a bus of their own and a service on it that answers Notify. PrivateDBus
 * writes a configuration, starts dbus-daemon and takes the address from its first output line.
 * FakeNotificationService connects to that address, claims the notification service's name and
 * records each matching call. The bus has to be up before the service starts and should be
 * disposed after it, which using declarations in that order achieve. DBusFact skips a test where
 * no daemon is found.
 */
using System.Diagnostics;
using System.Security;
using Tmds.DBus.Protocol;

namespace Labyrix.Tests.Services;

/// <summary>Runs the test only where dbus-daemon is installed.</summary>
public sealed class DBusFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip stays null when a daemon is found, and the test then runs as a normal fact.
    /// </summary>
    public DBusFactAttribute()
    {
        if (PrivateDBus.DaemonPath == null)
            Skip = "dbus-daemon is not installed, so no private bus can be started for this test";
    }
}

/// <summary>A private session bus in a temporary directory, for this test process only.</summary>
public sealed class PrivateDBus : IDisposable
{
    static readonly string[] Candidates = { "/usr/bin/dbus-daemon", "/bin/dbus-daemon", "/usr/local/bin/dbus-daemon" };

    /// <summary>
    /// Gives the first candidate that exists, or null when there is none.
    /// </summary>
    public static string DaemonPath => Candidates.FirstOrDefault(File.Exists);

    readonly Process daemon;
    readonly string directory;

    public PrivateDBus()
    {
        directory = Path.Combine(Path.GetTempPath(), "labyrix-dbus-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var config = Path.Combine(directory, "bus.conf");
        // The socket lies in the temporary directory, so it can't clash with the user's own
        // session bus. The path is escaped because it is placed inside XML. The policy lets a
        // client own any name, which the fake service needs to claim its own.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
              "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={SecurityElement.Escape(Path.Combine(directory, "bus"))}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo(DaemonPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--config-file=" + config);
        start.ArgumentList.Add("--print-address");
        // Without this the daemon could move to the background, and the process held here would no
        // longer be the one to kill.
        start.ArgumentList.Add("--nofork");
        daemon = Process.Start(start);
        // The output is thrown away, but it has to be read: a full error pipe would block the
        // daemon.
        daemon.ErrorDataReceived += (_, _) => { };
        daemon.BeginErrorReadLine();
        // The address is printed once the bus listens. No line within ten seconds, or a stream
        // that ends early, counts as failure; Dispose is then called here because the caller never
        // gets an object to dispose.
        var line = daemon.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrEmpty(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("dbus-daemon printed no address");
        }
        Address = line.Result.Trim();
    }

    public string Address { get; }

    public void Dispose()
    {
        try
        {
            if (!daemon.HasExited)
            {
                // The daemon is given up to five seconds to end before its directory is deleted
                // below.
                daemon.Kill();
                daemon.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        daemon.Dispose();
        if (Directory.Exists(directory))
            Directory.Delete(directory, recursive: true);
    }
}

/// <summary>A stand-in notification service on a private bus that records what it is asked to show.</summary>
public sealed class FakeNotificationService : IPathMethodHandler, IDisposable
{
    public sealed record Call(string AppName, uint ReplacesId, string Icon, string Summary, string Body, string[] Actions, Dictionary<string, VariantValue> Hints, int Timeout);

    readonly DBusConnection connection;
    public readonly List<Call> Calls = new();

    FakeNotificationService(DBusConnection connection) => this.connection = connection;

    public static async Task<FakeNotificationService> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        var service = new FakeNotificationService(connection);
        // The handler is added before the name is claimed, so a client that finds the name also
        // finds something that answers.
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync(FreedesktopNotifications.ServiceName, RequestNameOptions.Default).WaitAsync(TimeSpan.FromSeconds(10));

        return service;
    }

    public string Path => FreedesktopNotifications.ObjectPath;
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // The signature must match as well, since the reads below rely on that exact order of
        // types. Anything else gets an error reply, so the caller isn't left waiting.
        if (request.InterfaceAsString != FreedesktopNotifications.ServiceName || request.MemberAsString != "Notify" || request.SignatureAsString != "susssasa{sv}i")
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        var r = request.GetBodyReader();
        // Arguments are evaluated from left to right, so the record's parameters must stay in the
        // order of the message body.
        var call = new Call(r.ReadString(), r.ReadUInt32(), r.ReadString(), r.ReadString(), r.ReadString(),
            r.ReadArrayOfString(), r.ReadDictionaryOfStringToVariantValue(), r.ReadInt32());
        // Recorded before the reply goes out, so the call is in the list by the time the client's
        // Notify returns.
        lock (Calls)
            Calls.Add(call);
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(42);
        context.Reply(writer.CreateMessage());
        return ValueTask.CompletedTask;
    }

    public void Dispose() => connection.Dispose();
}
