/*
 * Plays a LAN race from the title menus in one process, with two TitleWindows that each load their
 * own copy of the engine and game. The test holds no types from those copies: clicks, keys and
 * queries go by method name through Call to static bridge methods and come back as plain values
 * such as strings and numbers. Desk steps both windows in turn and sleeps for a frame, so that
 * socket traffic can arrive while Until waits for a condition or a deadline. Both windows get the
 * same discovery port, over which the client hears the host's game.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Runtime.Loader;

namespace Labyrix.Tests.Title;

/// <summary>
/// One game window of a two-window test: the engine and game in a load context of their own (their
/// own statics), the title scene in a headless host, the real LiteNetLib transport on loopback.
/// </summary>
sealed class TitleWindow : IDisposable
{
    sealed class WindowContext(string name) : AssemblyLoadContext(name, isCollectible: true)
    {
        protected override Assembly Load(AssemblyName name)
        {
            // These two assemblies are loaded afresh for each window, which is what keeps the
            // windows' statics apart. Null hands any other name to the default context, so those
            // libraries are shared.
            if (name.Name is "Labyrix.Engine" or "Labyrix.Game")
                return LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll"));
            return null;
        }
    }

    readonly WindowContext context;
    /// <summary>
    /// Taken from this window's copy of the game; typeof in the test would name the default
    /// context's copy, with other statics.
    /// </summary>
    readonly Type title, network;
    /// <summary>
    /// A directory for each window keeps one from reading settings saved by the other or by an
    /// earlier run.
    /// </summary>
    readonly string directory = Path.Combine(Path.GetTempPath(), "labyrix-window-" + Guid.NewGuid().ToString("N"));
    public readonly string Name;

    public TitleWindow(string name, int discoveryPort, float frameTime)
    {
        Name = name;
        context = new WindowContext(name);
        var game = context.LoadFromAssemblyName(new AssemblyName("Labyrix.Game"));
        title = game.GetType("Labyrix.TitleScreen.TitleTestBridge", throwOnError: true);
        network = game.GetType("Labyrix.NetworkTestBridge", throwOnError: true);
        Call(title, "Boot", directory, discoveryPort, frameTime);
    }

    /// <summary>
    /// Looks the method up by name alone, so a bridge method must be public, static and not
    /// overloaded. Arguments and results must be of types both contexts share, such as string, int
    /// or bool, or the casts in the callers fail.
    /// </summary>
    static object Call(Type bridge, string method, params object[] args)
    {
        try
        {
            return bridge.GetMethod(method, BindingFlags.Public | BindingFlags.Static)!.Invoke(null, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Invoke wraps what the bridge throws; rethrowing the inner exception with its own
            // stack trace makes the test report the game's error.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            // Not reached, since Throw does not return; the compiler needs it to see that this
            // path yields no value.
            throw;
        }
    }

    object Do(string method, params object[] args) => Call(title, method, args);

    public void Step() => Do("Step");
    public string Scene => (string)Do("Scene");
    public string State => (string)Do("State");
    public bool Moving => (bool)Do("Moving");
    public bool KeyboardShowing => (bool)Do("KeyboardShowing");
    public bool SignEnabled(string sign) => (bool)Do("SignEnabled", sign);
    /// <summary>
    /// The bridge answers false when it finds nothing to click, and the assert turns that into a
    /// failure on the spot, with the window and its state, rather than a timeout later on.
    /// </summary>
    public void ClickSign(string sign) => Assert.True((bool)Do("ClickSign", sign), $"{Name}: no sign \"{sign}\" in view in {State}");
    public void ClickUi(string element) => Assert.True((bool)Do("ClickUi", element), $"{Name}: no \"{element}\" shown in {State}");
    public void ClickListRow(string game) => Assert.True((bool)Do("ClickListRow", game), $"{Name}: \"{game}\" is not listed");
    public void Type(string text) => Do("Type", text);
    public void PressKey(string key) => Do("PressKey", key);
    public string FieldText(string field) => (string)Do("FieldText", field);
    public string[] Listed => (string[])Do("Listed");
    public string SelectedGame => (string)Do("SelectedGame");
    public string[] Players => (string[])Do("Players");
    public string Error => (string)Do("Error");

    public int Seed => (int)Call(network, "Seed");
    public int RaceState => (int)Call(network, "RaceState");
    public int RacePlayers => (int)Call(network, "Players");
    public float GameTime => (float)Call(network, "GameTime");

    public void Dispose()
    {
        try
        {
            // Shutdown runs code in the window's context, so it comes before Unload. Its
            // exceptions are dropped so that the rest of the cleanup still runs and a failed
            // assertion is not hidden by a second error.
            Do("Shutdown");
        }
        catch (Exception) { }
        context.Unload();
        try
        {
            if (Directory.Exists(directory))
                Directory.Delete(directory, true);
        }
        catch (IOException) { }
    }
}

// A network race started from the menus of two windows, host and client, over real sockets on loopback.
public class TitleNetworkRaceTests
{
    /// <summary>
    /// Serves both as the game time of a window's frame and as the sleep after each step, so game
    /// time and wall time stay close: 33.3 ms a frame, cut to 33 for the sleep.
    /// </summary>
    const float Frame = 1f / 30f;

    /// <summary>A UDP port no one listens on now (the OS's pick), for the LAN announcements.</summary>
    static int SparePort()
    {
        // Disposed on return, which frees the port for the windows to open.
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    sealed class Desk(TitleWindow host, TitleWindow client)
    {
        /// <summary>Both windows run a frame each, then a frame of wall time passes for the sockets.</summary>
        public void Step()
        {
            host.Step();
            client.Step();
            Thread.Sleep((int)(Frame * 1000));
        }

        /// <summary>
        /// The condition is tested before a step, so one that already holds costs no frame. The
        /// limit is in wall time, because the sockets do not follow the game's clock.
        /// </summary>
        public void Until(Func<bool> condition, float seconds, Func<string> why)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                // The message is built on each pass and not only on failure, so why must work in
                // any state the windows go through.
                Assert.True(watch.Elapsed.TotalSeconds < seconds, why());
                Step();
            }
        }

        public void Settle(TitleWindow w) => Until(() => !w.Moving, 20, () => $"{w.Name}'s camera never stopped");

        /// <summary>Clicks a field, types into it and leaves it with a key (Tab to the next field, Enter to close the keyboard).</summary>
        public void Fill(TitleWindow w, string field, string text, string leaveWith)
        {
            w.ClickUi(field);
            w.Type(text);
            // Checked before the key is pressed, as the key moves the focus on or closes the
            // keyboard.
            Assert.Equal(text, w.FieldText(field));
            w.PressKey(leaveWith);
        }
    }

    [Fact]
    public void Host_creates_client_joins_from_the_list_and_both_race_the_same_maze()
    {
        var port = SparePort();
        using var host = new TitleWindow("Host", port, Frame);
        using var client = new TitleWindow("Client", port, Frame);
        var desk = new Desk(host, client);
        desk.Until(() => host.State == "StartMenu" && client.State == "StartMenu", 10, () => "the title screens never opened");

        // the host names a private LAN game
        host.ClickSign("SignMultiCreate");
        desk.Settle(host);
        Assert.Equal("MultiCreate", host.State);
        host.ClickUi("GameInput");
        // a desktop with a keyboard types with its keys: no on-screen keyboard comes over the form
        Assert.False(host.KeyboardShowing);
        host.Type("Cats Den");
        host.PressKey("Tab");
        host.Type("Tom");
        host.PressKey("Tab");
        host.Type("tuna");
        host.PressKey("Enter");
        desk.Until(() => !host.KeyboardShowing && !host.Moving, 10, () => "the host's keyboard never closed");
        Assert.Equal("Cats Den", host.FieldText("GameInput"));
        Assert.Equal("Tom", host.FieldText("NameInput"));
        host.ClickUi("LANButton");
        desk.Step();
        Assert.True(host.SignEnabled("SignCreateNext"));
        host.ClickSign("SignCreateNext");
        desk.Until(() => host.State == "MultiSelectAvatar" && !host.Moving, 20, () => $"hosting never opened the lobby: {host.State}, \"{host.Error}\"");

        // the client hears it on the join screen
        client.ClickSign("SignMultiJoin");
        desk.Settle(client);
        // Tab leaves the focus in the password field, so the next Type goes there without a click.
        // The text must equal the host's password for the join to pass.
        desk.Fill(client, "NameInput", "Kit", "Tab");
        client.Type("tuna");
        client.PressKey("Enter");
        desk.Until(() => client.Listed.Contains("Cats Den"), 15, () => "the game was never listed: " + string.Join(",", client.Listed));
        desk.Until(() => !client.KeyboardShowing && !client.Moving, 10, () => "the client's keyboard never closed");
        client.ClickListRow("Cats Den");
        Assert.Equal("Cats Den", client.SelectedGame);
        desk.Step();
        Assert.True(client.SignEnabled("SignJoinNext"));
        client.ClickSign("SignJoinNext");
        desk.Until(() => client.State == "MultiSelectAvatar" && !client.Moving, 20, () => $"joining never opened the lobby: {client.State}, \"{client.Error}\"");

        // both lobbies list both players; the client is ready, the host starts
        desk.Until(() => host.Players.Length == 2 && client.Players.Length == 2, 15,
            () => $"lobbies: host [{string.Join(", ", host.Players)}] client [{string.Join(", ", client.Players)}]");
        foreach (var w in new[] { host, client })
        {
            Assert.Contains(w.Players, p => p.StartsWith("Tom", StringComparison.Ordinal));
            Assert.Contains(w.Players, p => p.StartsWith("Kit", StringComparison.Ordinal));
        }
        // The host may not start while the client is not ready. After the click on Ready the sign
        // is waited for, since the news has to cross the network.
        Assert.False(host.SignEnabled("SignStart"));
        desk.Until(() => client.SignEnabled("SignReady"), 10, () => "Ready was never offered");
        client.ClickSign("SignReady");
        desk.Until(() => host.SignEnabled("SignStart"), 10, () => "Start was never offered");
        host.ClickSign("SignStart");

        desk.Until(() => host.Scene == "Race" && client.Scene == "Race", 30, () => $"scenes: {host.Scene}, {client.Scene}");
        desk.Until(() => host.RaceState == 0 && client.RaceState == 0, 30, () => $"race states: {host.RaceState}, {client.RaceState}");
        // The windows share no game statics, so equal seeds cannot come from common memory: the
        // two games must have agreed on the maze.
        Assert.Equal(host.Seed, client.Seed);
        Assert.Equal(2, host.RacePlayers);
        Assert.Equal(2, client.RacePlayers);
        var started = (host.GameTime, client.GameTime);
        // Thirty steps of 1/30 s make about one second of game time; asking for more than half of
        // that leaves room for a clock that lags a little.
        for (var i = 0; i < 30; i++)
            desk.Step();
        Assert.True(host.GameTime > started.Item1 + 0.5f && client.GameTime > started.Item2 + 0.5f, "the race clock stood still");
    }
}
