using Labyrix.Engine;

namespace Labyrix;

public static partial class GameStatic
{
    public const string NotificationSmallIcon = "dollar";

    /// <summary>The one channel of the game's reminders.</summary>
    public static readonly NotificationChannel LabyrixChannel = new(
        Id: NotificationChannel,
        Name: "Labyrix Game Notifications",
        Description: "Reminder when Labyrix dollars are available",
        Importance: NotificationImportance.High,
        EnableLights: true,
        EnableVibration: true,
        CanShowBadge: false,
        CanBypassDnd: false,
        LockScreenVisibility: LockScreenVisibility.Private);

    /// <summary>The accent colour of the monthly reminder.</summary>
    public static readonly Color NotificationRoundAccent = new(0f, 0.5f, 0.1f, 1f);

    /// <summary>Id of the scheduled dollar reminder (0: none).</summary>
    public static int notificationDollar;
    /// <summary>Id of the scheduled monthly reminder (0: none).</summary>
    public static int notificationMonth;

    static bool notificationIdsLoaded;

    /// <summary>
    /// Called each time the title screen starts: delivers what fell due while the game was
    /// closed, and moves the monthly reminder to one calendar month from now.
    /// </summary>
    public static void SetupNotifications()
    {
        LoadNotificationIds();
        var scheduler = NotificationScheduler.Default;
        scheduler.RegisterChannel(LabyrixChannel);
        NotificationPump.Ensure();
        scheduler.DeliverDue();

        scheduler.Cancel(notificationMonth);
        notificationMonth = scheduler.Schedule(NotificationChannel, NotificationRoundTitle, NotificationRoundText,
            DateTime.Now.AddMonths(1).ToUniversalTime(), NotificationSmallIcon, NotificationRoundAccent);
        Prefs.SetInt(PrefsMonthNotification, notificationMonth);
        Prefs.Save();
    }

    /// <summary>
    /// Replaces the reminder that a new prize dollar is ready with one due an hour from now;
    /// called whenever a dollar is added. Starts the delivery of due notifications if nothing has.
    /// </summary>
    public static void SendDollarNotification()
    {
        DollarNotificationRequested?.Invoke();
        if (!notificationIdsLoaded)
            LoadNotificationIds();
        var scheduler = NotificationScheduler.Default;
        scheduler.RegisterChannel(LabyrixChannel);
        // a dollar can come before the title screen ever started the delivery (a race begun from the command line)
        NotificationPump.Ensure();
        scheduler.Cancel(notificationDollar);
        notificationDollar = scheduler.Schedule(NotificationChannel, NotificationDollarTitle, NotificationDollarText,
            DateTime.Now.AddHours(1).ToUniversalTime(), NotificationSmallIcon);
        Prefs.SetInt(PrefsDollarNotification, notificationDollar);
        Prefs.Save();
    }

    static void LoadNotificationIds()
    {
        notificationDollar = Prefs.GetInt(PrefsDollarNotification, 0);
        notificationMonth = Prefs.GetInt(PrefsMonthNotification, 0);
        notificationIdsLoaded = true;
    }

    /// <summary>Forgets the ids read from the preferences (a restart, in tests).</summary>
    internal static void ForgetNotificationIds()
    {
        notificationDollar = 0;
        notificationMonth = 0;
        notificationIdsLoaded = false;
    }
}

/// <summary>Hands due notifications to the scheduler's sink every few seconds while the game runs.</summary>
public sealed class NotificationPump : Component
{
    /// <summary>Real seconds between two looks at the schedule.</summary>
    public const float Interval = 2f;

    static NotificationPump instance;
    float next;

    /// <summary>Creates the pump once; it survives scene changes.</summary>
    public static void Ensure()
    {
        if (instance != null && !instance.GameObject.Destroyed)
            return;
        var go = new GameObject("NotificationPump");
        GameObject.DontDestroyOnLoad(go);
        instance = go.AddComponent<NotificationPump>();
    }

    protected override void Update()
    {
        if (Time.Real < next)
            return;
        next = Time.Real + Interval;
        NotificationScheduler.Default.DeliverDue();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }
}
