using System.Globalization;
using System.Text;
using Labyrix.Engine;
using Labyrix.Race;
using Labyrix.Transport;

namespace Labyrix;

/// <summary>
/// A device of a many-device test, driven from outside its own load context through plain types:
/// each device loads its own copy of this assembly (its own statics), so the test never touches
/// the device's types directly. Only <see cref="InMemoryHub"/> is shared.
/// </summary>
public static class NetworkTestBridge
{
    static HeadlessHost host;
    static bool syncSeen;
    static readonly List<string> syncs = new();
    static readonly List<float> clockJumps = new();
    static readonly List<float> syncTimes = new();
    static string raceOver;

    /// <summary>Boots the device in the lobby with its own data directory, nickname and avatar.</summary>
    public static void Boot(string dataDir, string nickname, int avatar, float frameTime, bool computerDriven)
    {
        AppPaths.Override(dataDir);
        Prefs.Reload();
        GameSetup.Register();
        GameNetwork.NicknameOverride = nickname;
        GameManager.selectedAvatar = avatar;
        RaceOptions.Autoplay = computerDriven ? RaceOptions.AutoplayMode.Computer : RaceOptions.AutoplayMode.Off;
        GameNetwork.ClockSynced = (before, after) =>
        {
            syncSeen = true;
            clockJumps.Add(after - before);
            syncTimes.Add(after);
        };
        GameNetwork.RaceOver = (slot, name, time, place, places) => raceOver = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", slot, name);
        GameNetwork.WinRefused = _ => refusedWins++;
        host = new HeadlessHost(frameTime);
        host.Start(NetworkLaunch.LobbyScene);
    }

    static readonly StringWriter launchOutput = new();

    /// <summary>
    /// Boots the device as the command line would: applies the game's options by name (for example
    /// "host", "Cats", "start-when", "3"), with transports and LAN announcements on the hub, and
    /// starts in the scene the options ask for.
    /// </summary>
    public static string BootLaunch(string dataDir, float frameTime, InMemoryHub hub, string[] options)
    {
        AppPaths.Override(dataDir);
        Prefs.Reload();
        GameSetup.Register();
        for (var i = 0; i + 1 < options.Length; i += 2)
        {
            var option = GameSetup.Options.FirstOrDefault(o => o.Name == options[i]);
            var error = option == null ? "unknown option " + options[i] : option.Apply(options[i + 1]);
            if (error != null)
                return error;
        }
        GameNetwork.HostFactory = p => hub.CreateHost("lan:" + p, GameNetwork.MaxHostConnections);
        GameNetwork.ClientFactory = (a, p) => hub.CreateClient(a + ":" + p);
        CustomNetworkDiscovery.LanFactory = () => new SilentLan();
        CustomNetworkDiscovery.FindFreePort = (min, max) => min;
        NetworkLaunch.Output = launchOutput;
        host = new HeadlessHost(frameTime);
        host.Start(GameSetup.DefaultScene);
        return null;
    }

    public static string LaunchOutput() => launchOutput.ToString();
    public static bool QuitRequested() => Application.QuitRequested;
    public static int LaunchExitCode() => NetworkLaunch.ExitCode;
    public static void QuitRace() => GameManager.instance?.Quit();

    /// <summary>Announcements that go nowhere: hosts in one process find each other by address.</summary>
    sealed class SilentLan : ILanDiscovery
    {
        public bool IsBroadcasting { get; private set; }
        public bool IsListening { get; private set; }
        public bool StartBroadcast(string text) => IsBroadcasting = true;
        public bool StartListening() => IsListening = true;
        public void Stop() => IsBroadcasting = IsListening = false;
        public void Poll(Action<string, string> heard) { }
        public void Dispose() => Stop();
    }

    /// <summary>Runs one frame; after a frame in which the race clock was synced, notes every cat's cell.</summary>
    public static void Step()
    {
        host.Step();
        if (syncSeen)
        {
            syncSeen = false;
            syncs.Add(Cats());
        }
    }

    public static void Host(InMemoryHub hub, string name, int port, string password, int seed, int maxConnections)
    {
        GameNetwork.NewSeed = () => seed;
        GameNetwork.HostFactory = p => hub.CreateHost(name + ":" + p, maxConnections);
        var n = GameNetwork.Ensure();
        n.Port = port;
        n.Password = password ?? "";
        GameNetwork.StartHost(null);
    }

    public static bool Join(InMemoryHub hub, string name, int port, string password)
    {
        GameNetwork.ClientFactory = (a, p) => hub.CreateClient(a + ":" + p);
        GameNetwork.Ensure().Password = password ?? "";
        return GameNetwork.StartClient(name, port);
    }

    /// <summary>Hosts on the real UDP transport, listening on loopback only.</summary>
    public static void HostOnLoopback(int port, string password, int seed)
    {
        GameNetwork.NewSeed = () => seed;
        GameNetwork.HostFactory = p => LiteNetLibTransport.CreateHost(p, GameNetwork.MaxHostConnections, System.Net.IPAddress.Loopback);
        var n = GameNetwork.Ensure();
        n.Port = port;
        n.Password = password ?? "";
        GameNetwork.StartHost(null);
    }

    /// <summary>Joins a host on 127.0.0.1 over the real UDP transport.</summary>
    public static bool JoinOnLoopback(int port, string password)
    {
        GameNetwork.ClientFactory = (a, p) => LiteNetLibTransport.CreateClient(a, p);
        GameNetwork.Ensure().Password = password ?? "";
        return GameNetwork.StartClient("127.0.0.1", port);
    }

    public static void AutoStart(int players) => GameNetwork.AutoStartPlayers = players;
    public static void RemovePlayer(int slot) => GameNetwork.RemovePlayer(slot);
    public static string RefusalText() => GameNetwork.RefusalText(GameNetwork.instance?.refused ?? GameNetwork.Refusal.None);
    public static int Dropped(int slot) => GameNetwork.instance?.dropped[slot] ?? 0;
    public static int PendingCount() => GameNetwork.instance?.PendingCount ?? 0;

    /// <summary>Presses a key for one frame, as the player would.</summary>
    public static void PressKey(string key) => host.PressKey(Enum.Parse<Key>(key));

    /// <summary>Every label of the scene (shown or waiting to be) whose text holds <paramref name="part"/>, as it draws: "text@size;" per run.</summary>
    public static string[] ShownLabels(string part)
    {
        var shown = new List<string>();
        foreach (var label in SceneManager.ActiveScene.FindAll<Label>(true))
        {
            if (!label.Text.Contains(part, StringComparison.Ordinal))
                continue;
            var runs = new List<RichText.Run>();
            RichText.RunsOf(label, runs);
            shown.Add(string.Join("", runs.Select(r => r.Text + "@" + ((r.Size ?? label.FontSize) + r.SizeDelta).ToString(CultureInfo.InvariantCulture) + ";")));
        }
        return shown.ToArray();
    }

    public static bool DisconnectShown() => GameManager.instance?.DisconnectPanel?.ActiveInHierarchy ?? false;

    public static void Shutdown() => GameNetwork.Shutdown();
    public static int NetState() => (int)GameNetwork.state;
    public static int ClientSlot() => GameNetwork.instance?.clientSlot ?? -1;
    public static int Refused() => (int)(GameNetwork.instance?.refused ?? GameNetwork.Refusal.None);
    public static bool ReadyToStart() => GameNetwork.ReadyToStart();
    public static bool ClientReadyEnable() => GameNetwork.ClientReadyEnable();
    public static void PressReady() => GameNetwork.ClientSendReady();
    public static void ChangeAvatar(int avatar) => GameNetwork.instance?.OnAvatarChanged(avatar);
    public static long BytesSent() => GameNetwork.BytesSent();
    public static int Seed() => GameManager.RandomSeed;
    public static int AvatarCount() => GameNetwork.AvatarCount();
    public static string RaceOverLine() => raceOver;
    public static string[] Syncs() => syncs.ToArray();
    public static float[] ClockJumps() => clockJumps.ToArray();
    public static float[] SyncTimes() => syncTimes.ToArray();

    /// <summary>The slot table: "state,avatar,nickname" per slot, joined by "|".</summary>
    public static string Table()
    {
        var n = GameNetwork.instance;
        if (n == null)
            return "";
        var sb = new StringBuilder();
        for (var i = 0; i < NetworkLimits.Max; i++)
        {
            var s = n.Clients.List[i];
            if (i > 0)
                sb.Append('|');
            sb.Append((int)s.state).Append(',').Append(s.avatar).Append(',').Append(s.nickname);
        }
        return sb.ToString();
    }

    public static int RaceState() => (int)GameManager.State;
    public static float GameTime() => GameManager.GameTime;
    public static int Players() => GameManager.players;

    /// <summary>The winner's slot, −1 while none.</summary>
    public static int Winner()
    {
        for (var i = 0; i < GameManager.players; i++)
            if (GameManager.player[i].Won)
                return GameManager.player[i].slot;
        return -1;
    }

    /// <summary>Every cat's cell taken from where it stands: "slot:x,y" in slot order.</summary>
    public static string Cats()
    {
        var maze = GameManager.maze;
        if (maze == null)
            return "";
        var cats = new List<(int slot, string cell)>();
        for (var i = 0; i < GameManager.players; i++)
        {
            var c = GameManager.player[i];
            var p = c.Transform.Position;
            var x = Mathx.RoundToInt(p.X - 0.5f);
            var y = Mathx.RoundToInt(maze.height - p.Z - 0.5f);
            cats.Add((c.slot, string.Format(CultureInfo.InvariantCulture, "{0}:{1},{2}", c.slot, x, y)));
        }
        cats.Sort((a, b) => a.slot.CompareTo(b.slot));
        return string.Join(" ", cats.Select(c => c.cell));
    }

    /// <summary>The items left on the maze: "x,y=item" for every cell that holds one.</summary>
    public static string Items()
    {
        var maze = GameManager.maze;
        if (maze == null)
            return "";
        var sb = new StringBuilder();
        for (var y = 0; y < maze.height; y++)
            for (var x = 0; x < maze.width; x++)
                if (maze.Data[x, y].item != 0)
                    sb.Append(x).Append(',').Append(y).Append('=').Append(maze.Data[x, y].item).Append(' ');
        return sb.ToString();
    }

    /// <summary>The race's end as this device shows it: the slots in finishing order, "s s s".</summary>
    public static string Places()
    {
        var gm = GameManager.instance;
        if (gm == null || GameManager.State != GameManager.States.Done)
            return "";
        var ranked = new List<(int rank, int slot)>();
        for (var i = 0; i < GameManager.players; i++)
        {
            var c = GameManager.player[i];
            ranked.Add((c.Won ? -1 : c.rank, c.slot));
        }
        ranked.Sort();
        return string.Join(" ", ranked.Select(r => r.slot));
    }

    /// <summary>Every item taken and by whom, "x,y:slot" in cell order.</summary>
    public static string Taken()
    {
        var gm = GameManager.instance;
        if (gm == null)
            return "";
        return string.Join(" ", gm.Pickups.OrderBy(p => p.Y).ThenBy(p => p.X).Select(p => string.Format(CultureInfo.InvariantCulture, "{0},{1}:{2}", p.X, p.Y, p.Slot)));
    }

    /// <summary>The cubes this device's user has from the race so far (before awards at the end: with them).</summary>
    public static int Cubes() => GameManager.instance?.cubes ?? 0;

    /// <summary>The cubes the user's cat's items are worth by this device's maze.</summary>
    public static int ItemCubes()
    {
        var gm = GameManager.instance;
        if (gm == null)
            return 0;
        var sum = 0;
        foreach (var p in gm.Pickups)
            if (p.ByUser && p.Item >= 1 && p.Item <= 7)
                sum += GameManager.GoldItemValues[p.Item - 1];
        return sum;
    }

    /// <summary>The cubes the items of a slot's cat are worth by this device's maze.</summary>
    public static int SlotItemCubes(int slot)
    {
        var gm = GameManager.instance;
        if (gm == null)
            return 0;
        var sum = 0;
        foreach (var p in gm.Pickups)
            if (p.Slot == slot && p.Item >= 1 && p.Item <= 7)
                sum += GameManager.GoldItemValues[p.Item - 1];
        return sum;
    }

    /// <summary>The slot of this device's user cat, or −1.</summary>
    public static int UserSlot() => GameManager.user?.slot ?? -1;

    /// <summary>Sets this device's frame length (a slower or faster machine).</summary>
    public static void SetFrameTime(float frameTime) => host.FrameTime = frameTime;

    /// <summary>Claims the win for this device's cat wherever it stands (a forged claim).</summary>
    public static void ClaimWin()
    {
        GameNetwork.instance?.ForgeWinClaim();
    }

    static int refusedWins;

    /// <summary>Wins the host refused so far.</summary>
    public static int RefusedWins() => refusedWins;

    /// <summary>The maze's size: width * 1000 + height.</summary>
    public static int MazeSize() => GameManager.maze == null ? 0 : GameManager.maze.width * 1000 + GameManager.maze.height;
}
