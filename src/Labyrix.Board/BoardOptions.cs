namespace Labyrix.Board;

/// <summary>
/// Every limit of the board, bound from the "Board" section: appsettings, environment
/// (Board__Workers=4) or command line (--Board:Workers=4).
/// </summary>
public sealed class BoardOptions
{
    public const string Section = "Board";

    /// <summary>StackExchange.Redis configuration string of a board shared by several servers; empty keeps it in memory.</summary>
    public string Redis { get; set; } = "";

    /// <summary>File the in-memory board is written to and read back from at start; empty keeps nothing.</summary>
    public string SnapshotFile { get; set; } = "board-snapshot.json";

    public double SnapshotSeconds { get; set; } = 30;

    /// <summary>The game's Labyrix.dll that verifies runs; empty: the one beside this server.</summary>
    public string Verifier { get; set; } = "";

    /// <summary>
    /// Verify worker processes, each a game process on about one core; 0: one per two cores, at most
    /// 8. The board load benchmark verified 21 runs a second with 8 (0.37 s a daily race or Tilt run).
    /// </summary>
    public int Workers { get; set; } = 0;

    /// <summary>Runs waiting for a worker at most; past it a submission is answered 503 and the game sends it later.</summary>
    public int MaxWaiting { get; set; } = 64;

    /// <summary>Seconds a worker may take over one run before it is stopped and the run refused.</summary>
    public double VerifySeconds { get; set; } = 30;

    /// <summary>Runs a worker verifies before it is replaced by a fresh process.</summary>
    public int RunsPerWorker { get; set; } = 1000;

    /// <summary>Bytes of a submitted replay (a long daily run is about 0.2 MB).</summary>
    public int MaxReplayBytes { get; set; } = 2 << 20;

    /// <summary>Runs ranked with their replays per maze; each player's own entry is kept past it, without its replay.</summary>
    public int KeepTop { get; set; } = 100;

    /// <summary>Players on one maze's board; past it only a run that makes the top is taken.</summary>
    public int MaxEntries { get; set; } = 100_000;

    /// <summary>Submissions per install key a day.</summary>
    public int SubmissionsPerInstall { get; set; } = 60;

    /// <summary>Submissions per remote address an hour.</summary>
    public int SubmissionsPerAddress { get; set; } = 240;

    /// <summary>HTTP requests per second per remote address; above it the answer is 429.</summary>
    public int RequestsPerSecond { get; set; } = 20;

    public int MaxNameLength { get; set; } = 24;

    /// <summary>Days a board and its replays stay in Redis.</summary>
    public double TtlDays { get; set; } = 4;

    public int RedisTimeoutMs { get; set; } = 1000;

    static readonly (string Name, string Meaning)[] Meanings =
    [
        (nameof(Redis), "StackExchange.Redis connection string of a board shared by several servers (default: in memory)"),
        (nameof(SnapshotFile), "file the in-memory board is kept in across restarts (empty: none)"),
        (nameof(SnapshotSeconds), "how often the in-memory board is written to its file"),
        (nameof(Verifier), "the game's Labyrix.dll that replays runs (default: the one beside the server)"),
        (nameof(Workers), "verify worker processes (0: one per two cores, at most 8)"),
        (nameof(MaxWaiting), "runs waiting for a worker; past it submissions are answered 503 and sent again later"),
        (nameof(VerifySeconds), "seconds one run may take to verify before it is refused"),
        (nameof(RunsPerWorker), "runs a worker process verifies before a fresh one replaces it"),
        (nameof(MaxReplayBytes), "bytes of a submitted replay; larger is answered 413"),
        (nameof(KeepTop), "runs per maze kept with their replays (each player's own rank is kept past it)"),
        (nameof(MaxEntries), "players per maze; past it only a run into the top is taken"),
        (nameof(SubmissionsPerInstall), "submissions per install a day; past it 429"),
        (nameof(SubmissionsPerAddress), "submissions per remote address an hour; past it 429"),
        (nameof(RequestsPerSecond), "HTTP requests per remote address a second; past it 429"),
        (nameof(MaxNameLength), "characters of a nickname, as the player sees them"),
        (nameof(TtlDays), "days a board and its replays live in Redis"),
        (nameof(RedisTimeoutMs), "how long a Redis command may take before the request is answered 503"),
    ];

    public static string HelpText()
    {
        var defaults = new BoardOptions();
        var text = new System.Text.StringBuilder();
        text.AppendLine("Labyrix board: the day's mazes' best runs, each replayed by the game before it is ranked.");
        text.AppendLine();
        text.AppendLine("Usage: Labyrix.Board [--urls http://HOST:PORT] [--Board:NAME=VALUE ...]");
        text.AppendLine();
        text.AppendLine("  --urls URL          the HTTP address of the board (default http://localhost:5000)");
        text.AppendLine("  --help              this text");
        text.AppendLine();
        text.AppendLine("Settings (--Board:NAME=VALUE, the environment variable Board__NAME, or appsettings.json):");
        foreach (var (name, meaning) in Meanings)
        {
            var value = typeof(BoardOptions).GetProperty(name).GetValue(defaults);
            var shown = value is string str && str.Length == 0 ? "(empty)" : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);
            text.AppendLine($"  {name,-24}{shown,-20}{meaning}");
        }
        return text.ToString();
    }
}
