/*
 * Tests the scheduling, storing and delivery of reminders. GameStatic schedules through the
 * default NotificationScheduler, which keeps entries in a file; DeliverDue, called directly or by
 * the pump in a running game, passes due ones to a sink. The tests swap the static default sink
 * for one that records, and open a second scheduler on the same file to see what was really saved.
 * The last tests use the real D-Bus sink instead, against no bus or a private one.
 */
using Labyrix.Engine;

namespace Labyrix.Tests.Services;

// Scheduled reminders: the dollar and monthly notifications, their ids across restarts, the
// schedule file, delivery while the game runs and through the desktop's notification service.
[Collection("Engine")]
public sealed class NotificationTests : ServicesTestDirectory
{
    sealed class RecordingSink : INotificationSink
    {
        /// <summary>
        /// Keeps the channel beside the notification, because the scheduler looks the channel up by
        /// its id at delivery and the tests check that result too.
        /// </summary>
        public readonly List<(ScheduledNotification Notification, NotificationChannel Channel)> Delivered = new();
        public void Deliver(ScheduledNotification notification, NotificationChannel channel) => Delivered.Add((notification, channel));
    }

    readonly RecordingSink sink = new();
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the sink that was in
    /// place before the test replaced it. Cleanup depends on that order.
    /// </summary>
    readonly INotificationSink savedSink = NotificationScheduler.DefaultSink;

    public NotificationTests() => NotificationScheduler.DefaultSink = sink;

    protected override void Cleanup() => NotificationScheduler.DefaultSink = savedSink;

    string SchedulePath => Path.Combine(Directory, NotificationScheduler.FileName);

    /// <summary>
    /// Builds a scheduler that knows only what the schedule file holds, as after a restart. Without
    /// a clock it keeps its own, which is enough for tests that only look at Pending.
    /// </summary>
    NotificationScheduler Reopen(Func<DateTime> clock = null)
    {
        var s = new NotificationScheduler(SchedulePath, sink);
        if (clock != null)
            s.UtcNow = clock;
        return s;
    }

    [Fact]
    public void TwoDollarsWithinAnHourLeaveOneReminderDueAnHourAfterTheSecond()
    {
        GameStatic.SendDollarNotification();
        var firstId = GameStatic.notificationDollar;
        // The due time is taken from a clock read inside the call, so the test reads the time on
        // both sides and expects the result between the two, each moved on by an hour.
        var before = DateTime.UtcNow;
        GameStatic.SendDollarNotification();
        var after = DateTime.UtcNow;

        var pending = Assert.Single(Reopen().Pending);
        Assert.Equal(GameStatic.notificationDollar, pending.Id);
        Assert.NotEqual(firstId, pending.Id);
        Assert.InRange(pending.DueUtc, before.AddHours(1), after.AddHours(1));
        Assert.Equal((GameStatic.NotificationChannel, GameStatic.NotificationDollarTitle, GameStatic.NotificationDollarText, "dollar"),
            (pending.Channel, pending.Title, pending.Text, pending.SmallIcon));
        Assert.Null(pending.Accent);
        // The id is kept in the preferences as well as in the static field, so that a later start
        // can still find the reminder to replace.
        Assert.Equal(pending.Id, Prefs.GetInt(GameStatic.PrefsDollarNotification));
    }

    [Fact]
    public void TheMonthlyReminderMovesToOneCalendarMonthFromEachStart()
    {
        GameStatic.SetupNotifications();
        var firstId = GameStatic.notificationMonth;
        // Local time on purpose: the month is added to the local date and only then converted to
        // UTC, which keeps the hour of day across a clock change. AddMonths also shortens where
        // needed, so 31 January gives the last day of February.
        var before = DateTime.Now;
        GameStatic.SetupNotifications();
        var after = DateTime.Now;

        var pending = Assert.Single(Reopen().Pending);
        Assert.Equal(GameStatic.notificationMonth, pending.Id);
        Assert.NotEqual(firstId, pending.Id);
        Assert.InRange(pending.DueUtc, before.AddMonths(1).ToUniversalTime(), after.AddMonths(1).ToUniversalTime());
        Assert.Equal((GameStatic.NotificationRoundTitle, GameStatic.NotificationRoundText, "dollar"), (pending.Title, pending.Text, pending.SmallIcon));
        Assert.Equal(new Color(0f, 0.5f, 0.1f, 1f), pending.Accent);
        Assert.Equal(pending.Id, Prefs.GetInt(GameStatic.PrefsMonthNotification));
    }

    [Fact]
    public void IdsSurviveARestartSoEachScheduleStillReplacesTheLastOfItsKind()
    {
        GameStatic.SetupNotifications();
        GameStatic.SendDollarNotification();
        var (month, dollar) = (GameStatic.notificationMonth, GameStatic.notificationDollar);

        SimulateRestart();
        // The restart clears the static ids. SetupNotifications then brings the dollar id back
        // from the preferences, although it schedules only the monthly reminder.
        Assert.Equal((0, 0), (GameStatic.notificationMonth, GameStatic.notificationDollar));
        GameStatic.SetupNotifications();
        Assert.Equal(dollar, GameStatic.notificationDollar);
        GameStatic.SendDollarNotification();

        var pending = Reopen().Pending;
        Assert.Equal(2, pending.Count);
        // Both sides are sorted because the test is about which ids remain, not their order. Two
        // entries and not four show that each new one replaced its predecessor.
        Assert.Equal(new[] { GameStatic.notificationMonth, GameStatic.notificationDollar }.Order(), pending.Select(p => p.Id).Order());
        // ids keep rising across the restart rather than starting again
        Assert.True(GameStatic.notificationMonth > Math.Max(month, dollar));
        Assert.True(GameStatic.notificationDollar > GameStatic.notificationMonth);
    }

    [Fact]
    public void ADollarBeforeAnySetupStillReplacesTheStoredOne()
    {
        GameStatic.SendDollarNotification();
        SimulateRestart();
        // No SetupNotifications has run since the restart, so the static id is still 0 and this
        // call has to find the stored one itself. Otherwise two reminders would be pending.
        GameStatic.SendDollarNotification();
        Assert.Single(Reopen().Pending);
    }

    [Fact]
    public void CancelRemovesForGoodAndUnknownIdsAreIgnored()
    {
        var s = Reopen();
        var keep = s.Schedule("c", "keep", "", DateTime.UtcNow.AddDays(1));
        var drop = s.Schedule("c", "drop", "", DateTime.UtcNow.AddDays(1));

        Assert.True(s.Cancel(drop));
        // Cancelling twice, or with 0, which stands for no reminder, reports false and does not
        // throw.
        Assert.False(s.Cancel(drop));
        Assert.False(s.Cancel(0));

        var reopened = Reopen();
        Assert.Equal(keep, Assert.Single(reopened.Pending).Id);
        // The cancelled entry had the highest id, and the counter still stands after it. If keep
        // is 1 and drop is 2, the next id is 3, so an old id can't come to mean a new reminder.
        Assert.Equal(drop + 1, reopened.NextId);
    }

    [Fact]
    public void ADueNotificationIsHandedOnExactlyOnce()
    {
        var now = new DateTime(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable now, not its value, so assigning to it later moves the
        // scheduler's clock.
        var s = Reopen(() => now);
        s.RegisterChannel(GameStatic.LabyrixChannel);
        // The text contains a tab and a line break, which separate fields and entries in the
        // schedule file, and it has to arrive unchanged.
        var early = s.Schedule(GameStatic.NotificationChannel, "early", "tab\tand\nline", now.AddSeconds(10));
        var late = s.Schedule(GameStatic.NotificationChannel, "late", "", now.AddHours(1));

        Assert.Equal(0, s.DeliverDue());
        now = now.AddSeconds(10);
        // The clock stands exactly at the due time, so an entry is due at that moment and not only
        // after it.
        Assert.Equal(1, s.DeliverDue());
        Assert.Equal(0, s.DeliverDue());
        Assert.Equal(0, Reopen(() => now).DeliverDue()); // nor after a restart

        var (n, channel) = Assert.Single(sink.Delivered);
        Assert.Equal((early, "early", "tab\tand\nline"), (n.Id, n.Title, n.Text));
        Assert.Same(GameStatic.LabyrixChannel, channel);
        // Delivery removed only the early entry from the file; the late one is still there for the
        // next start.
        Assert.Equal(late, Assert.Single(Reopen().Pending).Id);
    }

    // the pump looks every two seconds for as long as the game runs
    [Fact]
    public void LookingAtAScheduleWithNothingDueAllocatesNothingAndKeepsTheOrder()
    {
        var now = new DateTime(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        var s = Reopen(() => now);
        s.RegisterChannel(GameStatic.LabyrixChannel);
        var ids = new[] { 40, 10, 30, 20 }.Select(m => s.Schedule(GameStatic.NotificationChannel, "t" + m, "", now.AddMinutes(m))).ToArray();
        // A first look, not measured, so that one-time work such as compiling the method does not
        // count as an allocation below.
        s.DeliverDue();

        // The counter covers this thread only, so work on other threads can't disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var delivered = s.DeliverDue();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, delivered);
        Assert.Equal(0, allocated);

        now = now.AddMinutes(25);
        Assert.Equal(2, s.DeliverDue());
        Assert.Equal(new[] { "t10", "t20" }, sink.Delivered.Select(d => d.Item1.Title));
        // At 25 minutes the entries for 10 and 20 are gone, and those for 40 and 30 remain in the
        // order they were scheduled, not the order they fall due.
        Assert.Equal(new[] { ids[0], ids[2] }, s.Pending.Select(n => n.Id));
    }

    [Fact]
    public void WhatFellDueWhileTheGameWasClosedIsDeliveredAtTheNextStart()
    {
        var s = Reopen();
        // Already five minutes overdue when stored. This scheduler registers no channel, so the
        // one seen below has to come from SetupNotifications.
        s.Schedule(GameStatic.NotificationChannel, GameStatic.NotificationDollarTitle, GameStatic.NotificationDollarText, DateTime.UtcNow.AddMinutes(-5));

        GameStatic.SetupNotifications();

        var (n, channel) = Assert.Single(sink.Delivered);
        Assert.Equal(GameStatic.NotificationDollarTitle, n.Title);
        Assert.Equal("Labyrix Game Notifications", channel.Name);
        Assert.Equal(NotificationImportance.High, channel.Importance);
    }

    [Fact]
    public void TheRunningGameDeliversNotificationsAsTheyFallDue()
    {
        // An empty scene is enough: delivery has to work without anything the scene itself would
        // set up.
        SceneManager.Register("Notify", () => { });
        var host = new HeadlessHost(0.1f);
        host.Boot("Notify");
        host.Step();
        GameStatic.SetupNotifications();
        NotificationScheduler.Default.Schedule(GameStatic.NotificationChannel, "soon", "", DateTime.UtcNow);
        SceneManager.Load("Notify"); // the pump lives across scene changes

        // Moves simulated time past one interval of the pump, which makes it look once. Whether an
        // entry is due is judged by the scheduler's clock, and that is the real one here.
        host.StepSeconds(NotificationPump.Interval + 0.5f);

        Assert.Equal("soon", Assert.Single(sink.Delivered).Notification.Title);
        Assert.Single(NotificationScheduler.Default.Pending); // the monthly reminder waits
    }

    [Fact]
    public void ADollarFromARaceIsDeliveredWhenDueWithoutTheTitleScreen()
    {
        SceneManager.Register("Notify", () => { });
        var host = new HeadlessHost(0.1f);
        host.Boot("Notify");
        host.Step();

        // Adding to the list is the only step taken; the reminder has to follow from it, without
        // SetupNotifications. That is also why nothing is pending at the end, not even a monthly
        // one.
        new Vault().data.Dollars.Add((int)Vault.GameData.DollarStats.Stats.Race);
        // an hour and a bit later
        NotificationScheduler.Default.UtcNow = static () => DateTime.UtcNow.AddHours(1).AddMinutes(1);
        SceneManager.Load("Notify");
        host.StepSeconds(NotificationPump.Interval + 0.5f);

        Assert.Equal(GameStatic.NotificationDollarTitle, Assert.Single(sink.Delivered).Notification.Title);
        Assert.Empty(NotificationScheduler.Default.Pending);
    }

    [Fact]
    public void ADamagedFileKeepsWhatItCanAndNeverReusesAnId()
    {
        // The file is written by hand before any scheduler exists, so the directory has to be
        // there first. The full name is needed because Directory alone means the inherited
        // property.
        System.IO.Directory.CreateDirectory(Directory);
        File.WriteAllText(SchedulePath, string.Join('\n',
            "labyrix-notifications 1",
            "next 3",
            "7\t2031-01-01T00:00:00.0000000Z\tLabyrix_0\tdollar\t\tkept\ttext",
            "8\tnot a time\tLabyrix_0\t\t\tbroken\t",
            "garbage",
            "") + "\n");

        var s = Reopen();

        Assert.Equal("kept", Assert.Single(s.Pending).Title);
        // The counter line says 3, but an entry with id 7 was kept, so the next id is 7 + 1 = 8
        // and can't clash with it.
        Assert.Equal(8, s.Schedule("c", "t", "", DateTime.UtcNow.AddDays(1)));
    }

    /// <summary>
    /// Covers a missing, an empty, an unreachable and a malformed address. Deliver has no result,
    /// so for it the test shows only that nothing is thrown; DeliverAsync reports the failure as
    /// false.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("unix:path=/nonexistent/labyrix/bus")]
    [InlineData("not an address")]
    public async Task WithoutASessionBusDeliveryQuietlyDoesNothing(string address)
    {
        var dbus = new FreedesktopNotifications(() => address, TimeSpan.FromSeconds(2));
        var n = new ScheduledNotification(1, GameStatic.NotificationChannel, "t", "x", "dollar", null, DateTime.UtcNow);

        dbus.Deliver(n, GameStatic.LabyrixChannel);
        Assert.False(await dbus.DeliverAsync(n, GameStatic.LabyrixChannel));
    }

    [DBusFact]
    public async Task TheDesktopServiceIsAskedToShowTheNotification()
    {
        // A private bus with a fake service on it keeps the test away from the desktop's own
        // notifications.
        using var bus = new PrivateDBus();
        using var service = await FakeNotificationService.StartAsync(bus.Address);
        var dbus = new FreedesktopNotifications(() => bus.Address, TimeSpan.FromSeconds(10));
        var n = new ScheduledNotification(3, GameStatic.NotificationChannel, GameStatic.NotificationDollarTitle, "Cats & <mice>", "dollar", null, DateTime.UtcNow);

        Assert.True(await dbus.DeliverAsync(n, GameStatic.LabyrixChannel));

        var call = Assert.Single(service.Calls);
        // The body may contain markup under the desktop notification standard, so & and < are
        // escaped there, while the summary is plain text. A replaces id of 0 asks for a new
        // notification, and a timeout of -1 leaves the duration to the service.
        Assert.Equal(("Labyrix", 0u, "dollar", GameStatic.NotificationDollarTitle, "Cats &amp; &lt;mice&gt;", -1),
            (call.AppName, call.ReplacesId, call.Icon, call.Summary, call.Body, call.Timeout));
        Assert.Empty(call.Actions);
        // Urgency is sent as a byte, as the standard asks, and 1 is its normal level.
        Assert.Equal(1, call.Hints["urgency"].GetByte());
    }
}
