using Tmds.DBus.Protocol;

namespace Labyrix;

/// <summary>
/// Shows notifications through the freedesktop notification service
/// (<c>org.freedesktop.Notifications.Notify</c> on the session bus). Each delivery runs on a pool
/// thread with a time limit and touches no game state; without a bus or a service it quietly does
/// nothing.
/// </summary>
public sealed class FreedesktopNotifications : INotificationSink
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string AppName = "Labyrix";

    readonly Func<string> address;

    /// <param name="address">The bus address to use; null for the session bus of this login.</param>
    /// <param name="timeout">How long one delivery may take before it is given up.</param>
    public FreedesktopNotifications(Func<string> address = null, TimeSpan? timeout = null)
    {
        this.address = address ?? (static () => DBusAddress.Session);
        Timeout = timeout ?? TimeSpan.FromSeconds(5);
    }

    public TimeSpan Timeout { get; }

    /// <summary>Starts the delivery in the background and returns at once.</summary>
    public void Deliver(ScheduledNotification notification, NotificationChannel channel)
    {
        _ = Task.Run(() => DeliverAsync(notification, channel));
    }

    /// <summary>Sends the notification; true when the service accepted it. Never throws.</summary>
    public async Task<bool> DeliverAsync(ScheduledNotification notification, NotificationChannel channel)
    {
        DBusConnection connection = null;
        try
        {
            var where = address();
            if (string.IsNullOrEmpty(where))
                return false;
            connection = new DBusConnection(where);
            await connection.ConnectAsync().AsTask().WaitAsync(Timeout).ConfigureAwait(false);
            await connection.CallMethodAsync(NotifyMessage(connection, notification, channel), static (Message m, object _) => m.GetBodyReader().ReadUInt32())
                .WaitAsync(Timeout).ConfigureAwait(false);
            return true;
        }
        catch (Exception)
        {
            // no bus, no service, a refusal or a time-out: the notification is dropped
            return false;
        }
        finally
        {
            connection?.Dispose();
        }
    }

    /// <summary>The freedesktop urgency of a channel's importance (0 low, 1 normal, 2 critical).</summary>
    public static byte Urgency(NotificationChannel channel) => channel?.Importance switch
    {
        NotificationImportance.None or NotificationImportance.Min or NotificationImportance.Low => 0,
        _ => 1,
    };

    static MessageBuffer NotifyMessage(DBusConnection connection, ScheduledNotification n, NotificationChannel channel)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: ServiceName, signature: "susssasa{sv}i", member: "Notify");
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString(n.SmallIcon ?? "");
        writer.WriteString(n.Title ?? "");
        writer.WriteString(EscapeMarkup(n.Text ?? ""));
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(Urgency(channel));
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    // servers that support body markup read '&', '<' and '>' as markup
    static string EscapeMarkup(string s) => s.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);
}
