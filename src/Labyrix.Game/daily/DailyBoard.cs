using Labyrix.Engine;
using Labyrix.Replays;

namespace Labyrix.Daily;

/// <summary>
/// The game's side of the world board: after a daily run it is sent ("Submitting...", then the
/// rank or the board's reason); without a board, or while it cannot be reached, the run is kept
/// in the data folder's "board-outbox" and sent later, and the game plays on.
/// </summary>
public static class DailyBoard
{
    public const string PrefAddress = "BoardAddress";
    public const string Submitting = "Submitting...";
    public const string Offline = "Offline: the run is kept and sent when the board can be reached.";

    /// <summary>The board's address from --board, else the preferences; null: offline.</summary>
    public static string AddressOverride;

    static BoardClient client;
    static bool sendingKept;

    /// <summary>What became of the last daily run sent: shown on the game-over panel.</summary>
    public static string Status { get; private set; }
    public static SubmitResult LastResult { get; private set; }
    /// <summary>The maze of the last daily run finished.</summary>
    public static MazeCode? LastCode { get; private set; }
    /// <summary>Raised on the game's thread whenever <see cref="Status"/> changes.</summary>
    public static event Action Changed;

    public static string OutboxDirectory => Path.Combine(AppPaths.DataDirectory, "board-outbox");

    public static Uri Address
    {
        get
        {
            var text = AddressOverride ?? Prefs.GetString(PrefAddress, "");
            if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.EndsWith('/') ? text : text + "/", UriKind.Absolute, out var uri)
                || uri.Scheme is not ("http" or "https"))
                return null;
            return uri;
        }
    }

    /// <summary>The client of the board, or null offline; answers arrive through <see cref="Poll"/>.</summary>
    public static BoardClient Client
    {
        get
        {
            var address = Address;
            if (address == null)
            {
                client?.Dispose();
                client = null;
                return null;
            }
            if (client == null || client.Address != address)
            {
                client?.Dispose();
                client = new BoardClient(address);
                Pump.Ensure();
            }
            return client;
        }
    }

    /// <summary>Hands over the board's answers; the pump calls it every frame.</summary>
    public static void Poll() => client?.Poll();

    /// <summary>A run ended: a finished run of a daily maze goes to the board (or is kept to send later).</summary>
    public static void Finished(ReplayFile run)
    {
        if (run == null || !run.Won || DailyMaze.DayOf(run.Code, DailyMaze.Today) == null)
            return;
        LastCode = run.Code;
        LastResult = null;
        var bytes = run.ToBytes();
        var c = Client;
        if (c == null)
        {
            Keep(bytes);
            SetStatus(Offline);
            return;
        }
        SetStatus(Submitting);
        c.Submit(bytes, DailyIdentity.Nickname, DailyIdentity.InstallKey, result =>
        {
            LastResult = result;
            if (result.State == SubmitState.Kept)
                Keep(bytes);
            SetStatus(Describe(result));
            if (result.State != SubmitState.Kept)
                SendKept();
        });
    }

    public static string Describe(SubmitResult r) => r.State switch
    {
        SubmitState.Ranked => $"Rank {r.Rank} of {r.Players} on the world board!",
        SubmitState.NotFaster => $"Rank {r.Rank} of {r.Players}: {r.Message}",
        SubmitState.Refused => "Not ranked: " + r.Message,
        _ => r.Message,
    };

    static void SetStatus(string text)
    {
        Status = text;
        Changed?.Invoke();
    }

    /// <summary>
    /// Keeps a run's replay to send later; false when it could not be written. The board keeps a
    /// player's best of each maze, so the outbox does too: a run no faster than a kept one of its
    /// maze is not kept again, a faster one takes its place, and runs of days past go.
    /// </summary>
    public static bool Keep(byte[] bytes)
    {
        if (!ReplayFile.TryRead(bytes, out var run, out _))
            return false;
        foreach (var file in KeptFiles())
        {
            ReplayFile kept = null;
            try
            {
                var data = SmallFile.Read(file, ReplayFile.MaxBytes);
                if (data != null)
                    ReplayFile.TryRead(data, out kept, out _);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            if (kept == null || DailyMaze.DayOf(kept.Code, DailyMaze.Today) == null)
                Delete(file);
            else if (kept.Code == run.Code)
            {
                if (kept.Result <= run.Result)
                    return true;
                Delete(file);
            }
        }
        try
        {
            AppPaths.EnsureDirectory(OutboxDirectory);
            var name = DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..6];
            AtomicFile.Write(Path.Combine(OutboxDirectory, name + ReplayStore.Extension), bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The kept runs' files, oldest first.</summary>
    public static List<string> KeptFiles()
    {
        try
        {
            if (!Directory.Exists(OutboxDirectory))
                return [];
            var files = Directory.GetFiles(OutboxDirectory, "*" + ReplayStore.Extension).ToList();
            files.Sort(StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Sends the kept runs one after another; a run the board took or refused leaves the outbox, one it could not take stays.</summary>
    public static void SendKept()
    {
        var c = Client;
        if (c == null || sendingKept)
            return;
        var files = KeptFiles();
        if (files.Count == 0)
            return;
        sendingKept = true;
        SendNext(c, files, 0);
    }

    static void SendNext(BoardClient c, List<string> files, int i)
    {
        if (i >= files.Count)
        {
            sendingKept = false;
            return;
        }
        byte[] bytes = null;
        try
        {
            bytes = SmallFile.Read(files[i], ReplayFile.MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        // a damaged file, or a run of a day the board no longer takes, goes
        if (bytes == null || !ReplayFile.TryRead(bytes, out var run, out _) || DailyMaze.DayOf(run.Code, DailyMaze.Today) == null)
        {
            Delete(files[i]);
            SendNext(c, files, i + 1);
            return;
        }
        c.Submit(bytes, DailyIdentity.Nickname, DailyIdentity.InstallKey, result =>
        {
            if (result.State == SubmitState.Kept)
            {
                // still out of reach: the rest wait too
                sendingKept = false;
                return;
            }
            Delete(files[i]);
            if (LastCode == run.Code && (LastResult == null || LastResult.State == SubmitState.Kept))
            {
                LastResult = result;
                SetStatus(Describe(result));
            }
            SendNext(c, files, i + 1);
        });
    }

    static void Delete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Forgets the client and the last status (tests).</summary>
    public static void Reset()
    {
        client?.Dispose();
        client = null;
        sendingKept = false;
        Status = null;
        LastResult = null;
        LastCode = null;
    }

    /// <summary>Polls the board's answers every frame, in every scene.</summary>
    sealed class Pump : Component
    {
        static Pump instance;

        public static void Ensure()
        {
            if (instance != null && !instance.GameObject.Destroyed)
                return;
            var go = new GameObject("BoardPump");
            GameObject.DontDestroyOnLoad(go);
            instance = go.AddComponent<Pump>();
        }

        protected override void Update() => Poll();
    }
}
