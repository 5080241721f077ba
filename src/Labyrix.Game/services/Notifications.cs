using Labyrix.Engine;

namespace Labyrix;

/// <summary>How strongly a channel's notifications ask for attention.</summary>
public enum NotificationImportance
{
    None,
    Min,
    Low,
    Default,
    High,
}

/// <summary>How much of a notification shows on a locked screen.</summary>
public enum LockScreenVisibility
{
    Secret = -1,
    Private = 0,
    Public = 1,
}

/// <summary>A notification channel: the user-visible group that a notification belongs to.</summary>
public sealed record NotificationChannel(
    string Id,
    string Name,
    string Description,
    NotificationImportance Importance,
    bool EnableLights,
    bool EnableVibration,
    bool CanShowBadge,
    bool CanBypassDnd,
    LockScreenVisibility LockScreenVisibility);

/// <summary>A notification waiting for its time, as the scheduler keeps it.</summary>
public sealed record ScheduledNotification(
    int Id,
    string Channel,
    string Title,
    string Text,
    string SmallIcon,
    Color? Accent,
    DateTime DueUtc);

/// <summary>Where due notifications go. Called on the game's thread; must return at once.</summary>
public interface INotificationSink
{
    /// <summary>Shows the notification; the channel is null when it was not registered in this run.</summary>
    void Deliver(ScheduledNotification notification, NotificationChannel channel);
}
