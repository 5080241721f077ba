using System.Globalization;
using System.Text;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// Local notifications at a later time. Pending notifications and the next id live in a small
/// file in the config directory, so schedules and cancels survive restarts; the game hands due
/// ones to the sink while it runs (<see cref="DeliverDue"/>) and at its next start. A due
/// notification leaves the file before it is handed on, so it is delivered at most once.
/// </summary>
public sealed class NotificationScheduler
{
    public const string FileName = "notifications.txt";
    const string Header = "labyrix-notifications 1";

    static NotificationScheduler shared;
    static string sharedDirectory;

    readonly List<ScheduledNotification> pending = new();
    readonly Dictionary<string, NotificationChannel> channels = new(StringComparer.Ordinal);
    readonly List<ScheduledNotification> due = new();
    int nextId = 1;

    /// <summary>Loads the pending notifications kept at <paramref name="path"/>, if any.</summary>
    public NotificationScheduler(string path, INotificationSink sink)
    {
        FilePath = path;
        Sink = sink;
        Load();
    }

    /// <summary>The sink of the shared scheduler: the desktop's notification service.</summary>
    public static INotificationSink DefaultSink { get; set; } = new FreedesktopNotifications();

    /// <summary>The game's scheduler, kept in the current config directory.</summary>
    public static NotificationScheduler Default
    {
        get
        {
            var dir = AppPaths.ConfigDirectory;
            if (shared == null || sharedDirectory != dir)
            {
                shared = new NotificationScheduler(Path.Combine(dir, FileName), DefaultSink);
                sharedDirectory = dir;
            }
            return shared;
        }
    }

    /// <summary>Drops the shared scheduler so the next use reads its file again (a restart, in tests).</summary>
    internal static void ForgetDefault()
    {
        shared = null;
        sharedDirectory = null;
    }

    public string FilePath { get; }
    public INotificationSink Sink { get; set; }
    /// <summary>The clock that decides what is due.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>The notifications waiting for their time, in the order they were scheduled.</summary>
    public IReadOnlyList<ScheduledNotification> Pending => pending;

    /// <summary>The id that the next schedule returns.</summary>
    public int NextId => nextId;

    /// <summary>Adds or replaces a channel (kept for this run; notifications name it by id).</summary>
    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        channels[channel.Id] = channel;
    }

    public NotificationChannel GetChannel(string id) => id != null && channels.TryGetValue(id, out var c) ? c : null;

    /// <summary>Schedules a notification and returns its id (never 0).</summary>
    public int Schedule(string channel, string title, string text, DateTime dueUtc, string smallIcon = null, Color? accent = null)
    {
        var id = nextId;
        nextId = nextId == int.MaxValue ? 1 : nextId + 1;
        pending.Add(new ScheduledNotification(id, channel ?? "", title ?? "", text ?? "", smallIcon ?? "", accent, dueUtc.ToUniversalTime()));
        Save();
        return id;
    }

    /// <summary>Removes the pending notification with this id; false when there is none.</summary>
    public bool Cancel(int id)
    {
        var i = pending.FindIndex(n => n.Id == id);
        if (i < 0)
            return false;
        pending.RemoveAt(i);
        Save();
        return true;
    }

    /// <summary>Whether a notification is due now.</summary>
    public bool HasDue()
    {
        var now = UtcNow();
        for (var i = 0; i < pending.Count; i++)
            if (pending[i].DueUtc <= now)
                return true;
        return false;
    }

    /// <summary>Takes every due notification off the list and hands it to the sink; returns how many.</summary>
    public int DeliverDue()
    {
        if (!HasDue())
            return 0;
        var now = UtcNow();
        due.Clear();
        // a loop, not a lambda: its captured clock would be allocated on every call, due or not
        var kept = 0;
        for (var i = 0; i < pending.Count; i++)
        {
            var n = pending[i];
            if (n.DueUtc > now)
                pending[kept++] = n;
            else
                due.Add(n);
        }
        pending.RemoveRange(kept, pending.Count - kept);
        Save();
        foreach (var n in due)
        {
            try
            {
                Sink?.Deliver(n, GetChannel(n.Channel));
            }
            catch (Exception)
            {
                // a failing sink drops the notification; the game goes on
            }
        }
        var count = due.Count;
        due.Clear();
        return count;
    }

    void Save()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        sb.Append("next ").Append(nextId.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var n in pending)
        {
            sb.Append(n.Id.ToString(CultureInfo.InvariantCulture)).Append('\t');
            sb.Append(n.DueUtc.ToString("O", CultureInfo.InvariantCulture)).Append('\t');
            sb.Append(LineEscape.Escape(n.Channel)).Append('\t');
            sb.Append(LineEscape.Escape(n.SmallIcon)).Append('\t');
            sb.Append(n.Accent is { } c ? FormattableString.Invariant($"{c.R:R},{c.G:R},{c.B:R},{c.A:R}") : "").Append('\t');
            sb.Append(LineEscape.Escape(n.Title)).Append('\t');
            sb.Append(LineEscape.Escape(n.Text)).Append('\n');
        }
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir))
                AppPaths.EnsureDirectory(dir);
            AtomicFile.Write(FilePath, Encoding.UTF8.GetBytes(sb.ToString()));
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The largest schedule file read.</summary>
    const int MaxFileBytes = 256 << 10;

    void Load()
    {
        string[] lines;
        try
        {
            lines = SmallFile.ReadLines(FilePath, MaxFileBytes);
            if (lines == null)
                return;
        }
        catch (IOException) { return; }
        catch (UnauthorizedAccessException) { return; }
        if (lines.Length == 0 || lines[0] != Header)
            return;
        var maxId = 0;
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.StartsWith("next ", StringComparison.Ordinal))
            {
                if (int.TryParse(line.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var next) && next > 0)
                    nextId = next;
                continue;
            }
            var f = line.Split('\t');
            if (f.Length != 7
                || !int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0
                || !DateTime.TryParseExact(f[1], "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var dueUtc)
                || pending.Exists(n => n.Id == id))
                continue;
            pending.Add(new ScheduledNotification(id, LineEscape.Unescape(f[2]), LineEscape.Unescape(f[5]), LineEscape.Unescape(f[6]), LineEscape.Unescape(f[3]), ParseColour(f[4]), dueUtc.ToUniversalTime()));
            maxId = Math.Max(maxId, id);
        }
        // a damaged counter must never hand out an id still in use
        if (maxId >= nextId && maxId < int.MaxValue)
            nextId = maxId + 1;
    }

    static Color? ParseColour(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 4)
            return null;
        var v = new float[4];
        for (var i = 0; i < 4; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]))
                return null;
        return new Color(v[0], v[1], v[2], v[3]);
    }
}
