using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Labyrix.Relay.Tests;

/// <summary>Runs only where Debian's redis-server is installed; says so when it is not.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisProcess.Executable == null)
            Skip = "redis-server is not installed (apt-get install redis-server): the tests of a shared Redis are skipped";
    }
}

/// <summary>A throwaway redis-server on a free loopback port, keeping nothing on disk (the board's tests use it too).</summary>
public sealed class RedisProcess : IDisposable
{
    public static readonly string Executable = Find("redis-server");

    Process process;

    public RedisProcess()
    {
        Port = FreeTcpPort();
        Start();
    }

    /// <summary>Stops the server as a crash would and starts an empty one on the same port.</summary>
    public void RestartEmpty()
    {
        Dispose();
        Start();
    }

    /// <summary>Freezes the server (SIGSTOP): connections stay open, nothing is answered.</summary>
    public void Pause() => Assert.Equal(0, Kill(process.Id, 19));

    public void Resume() => Assert.Equal(0, Kill(process.Id, 18));

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    static extern int Kill(int pid, int signal);

    void Start()
    {
        var start = new ProcessStartInfo(Executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
            start.ArgumentList.Add(arg);
        process = Process.Start(start);
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = Environment.TickCount64 + 10_000;
        while (true)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) when (Environment.TickCount64 < deadline && !process.HasExited)
            {
                Thread.Sleep(20);
            }
        }
    }

    public int Port { get; }
    public string Configuration => $"127.0.0.1:{Port}";

    public void Dispose()
    {
        Kill(process.Id, 18);
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
    }

    public static int FreeTcpPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    static string Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin").Append("/usr/sbin"))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path))
                return path;
        }
        return null;
    }
}
