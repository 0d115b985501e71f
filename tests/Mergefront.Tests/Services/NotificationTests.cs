/*
 * Checks the reminders that the game schedules at start-up and the file-backed platform that
 * stores them. Launch builds a scene with the analytics and notification managers but runs no
 * frames; each test steps the host itself and then reads the recorded schedule, events and log.
 * Device time is fixed, which makes the expected delivery dates exact. The last two tests need no
 * scene: they open several platform objects on one temporary file to see what is really stored.
 */
using Mergefront.Platform;
using Mergefront.Services;

namespace Mergefront.Tests.Services;

[Collection("Engine")]
public sealed class NotificationTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test disposes this host and puts a second one in its place;
    /// Dispose then ends whichever is current.
    /// </summary>
    private HeadlessHost host = new();
    private static readonly DateTime Start = new(2026, 3, 1, 20, 15, 0, DateTimeKind.Local);

    public NotificationTests()
    {
        // Field initializers run before this body, so the host already exists when the clock is
        // replaced.
        DeviceClock.LocalNow = () => Start;
    }

    public void Dispose() => host.Dispose();

    private void Launch(string scene = "n", bool analyticsReady = true)
    {
        // With null the dependency check stays unanswered until a test calls Answer.
        host.Analytics.AutoAnswer = analyticsReady ? DependencyStatus.Available : null;
        SceneManager.LoadSceneNow(scene, _ =>
        {
            new GameObject("FirebaseManager").AddComponent<FirebaseManager>();
            var go = new GameObject("Notifications");
            go.AddComponent<GameNotificationsManager>();
            go.AddComponent<NotificationManager>();
        });
    }

    [Fact]
    public void Each_start_schedules_seven_reminders_at_the_starts_time_of_day_one_per_frame()
    {
        Launch();
        // The first frame schedules nothing; the seven after it add one reminder each, hence the 8
        // steps in other tests.
        host.Step();
        Assert.Empty(host.Notifications.Scheduled);
        host.Step(7);
        var times = host.Notifications.Scheduled.Select(p => p.Notification.DeliveryTime).ToArray();
        // Days of March, counted from a start on the 1st: 1, 2, 3, 5, 7, 15 and 30 days later.
        int[] days = { 2, 3, 4, 6, 8, 16, 31 };
        Assert.Equal(days.Select(d => new DateTime(2026, 3, d, 20, 15, 0)), times.Select(t => new DateTime(t.Ticks)));
        Assert.All(host.Notifications.Scheduled, p =>
        {
            Assert.Equal("reminder_channel", p.Notification.Group);
            Assert.False(p.Reschedule);
            Assert.False(string.IsNullOrEmpty(p.Notification.Title));
        });
        Assert.Equal("Reminder Channel", host.Notifications.Channels.Single().Name);
        Assert.True(host.Log.Contains(LogLevel.Info, "NotificationManager Initialized"));
        Assert.DoesNotContain(host.Analytics.Events, e => e.Name == "open_app_by_notification");
    }

    [Fact]
    public void A_second_start_of_the_game_keeps_only_its_own_reminders()
    {
        // Two runs of the game: the platform's schedule outlives the first one.
        Launch();
        host.Step(8);
        // The platform object is carried over to the second host, as a device's schedule would
        // outlast the game's process.
        var device = host.Notifications;
        host.Dispose();
        host = new HeadlessHost();
        NotificationServices.Platform = device;
        // Two hours later makes it 22:15, so the hour tells the second run's reminders from the
        // first run's at 20:15. A count of 7 and not 14 shows that the old ones were cancelled.
        DeviceClock.LocalNow = () => Start.AddHours(2);
        Launch("n2");
        host.Step(8);
        Assert.Equal(7, device.Scheduled.Count);
        Assert.All(device.Scheduled, p => Assert.Equal(22, p.Notification.DeliveryTime.Hour));
    }

    [Fact]
    public void A_second_manager_in_the_same_run_is_refused()
    {
        Launch();
        host.Step(8);
        // Both run-wide services refuse the second scene's start.
        host.ExpectError("NotificationsManager already initialized.");
        host.ExpectError("FirebaseManager already started");
        Launch("again");
        host.Step(8);
        Assert.Contains(host.Log.At(LogLevel.Error), e => e.Message.Contains("NotificationsManager already initialized."));
        // The refused manager must neither add its own reminders nor remove the first one's.
        Assert.Equal(7, host.Notifications.Scheduled.Count);
    }

    [Fact]
    public void Opening_from_a_reminder_is_reported_once_after_analytics_is_ready()
    {
        host.Notifications.OpenedBy = new GameNotification { Id = 3 };
        Launch(analyticsReady: false);
        // Twenty frames pass without analytics; the report has to wait for it and not be lost.
        host.Step(20);
        Assert.Empty(host.Analytics.Events);
        host.Analytics.Answer(DependencyStatus.Available);
        host.RunUntil(() => host.Analytics.Events.Count > 0, 2f, wallClockMsPerFrame: 2);
        // Extra frames give a repeated report the chance to appear before the single event is
        // checked.
        host.Step(10);
        Assert.Single(host.Analytics.Events, e => e.Name == "open_app_by_notification");
        Assert.True(host.Log.Contains(LogLevel.Info, "open_app_by_notification"));
    }

    [Fact]
    public void A_platform_that_cannot_make_notifications_skips_them_quietly()
    {
        host.Notifications.CanCreate = false;
        Launch();
        host.Step(10);
        Assert.Empty(host.Notifications.Scheduled);
        Assert.Empty(host.Log.At(LogLevel.Error));
    }

    [Fact]
    public void The_file_platform_keeps_the_schedule_and_knows_the_notification_that_opened_the_game()
    {
        // The folder has a unique name and is not created here, so Schedule has to create it on
        // its first write.
        string dir = Path.Combine(Path.GetTempPath(), "mf-notif-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "notifications.json");
        try
        {
            var first = new FileNotificationPlatform(path);
            var n = first.CreateNotification()!;
            n.Title = "t";
            n.DeliveryTime = Start;
            first.Schedule(n);
            // A second object on the same path knows only what the first one wrote to disk.
            var reopened = new FileNotificationPlatform(path, openedById: n.Id);
            Assert.Equal("t", reopened.Scheduled.Single().Notification.Title);
            Assert.Equal(n.Id, reopened.GetLastIntentNotification()!.Id);
            reopened.CancelAllScheduled();
            // Read through a new object, so the empty result proves that the cancellation reached
            // the file and not just memory.
            Assert.Empty(new FileNotificationPlatform(path).Scheduled);

            // Broken JSON must lead to an empty schedule and a logged error, not to an exception.
            File.WriteAllText(path, "{ not json");
            host.ExpectError("could not be read and starts empty");
            Assert.Empty(new FileNotificationPlatform(path).Scheduled);
            Assert.Contains(host.Log.At(LogLevel.Error), e => e.Message.Contains("could not be read"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_file_platform_read_only_when_first_used_never_writes_over_the_schedule_it_has_not_read()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mf-notif-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "notifications.json");
        try
        {
            var first = new FileNotificationPlatform(path);
            var n = first.CreateNotification()!;
            n.Title = "kept";
            n.DeliveryTime = Start;
            first.Schedule(n);
            // Saved and given a new entry before anything read the schedule: the earlier entry stays.
            var later = new FileNotificationPlatform(path);
            // This object has not read the file yet, so saving must not replace the stored entry
            // with its own empty list.
            later.Save();
            var m = later.CreateNotification()!;
            m.DeliveryTime = Start;
            later.Schedule(m);
            var titles = new FileNotificationPlatform(path).Scheduled.Select(p => p.Notification.Title).ToList();
            Assert.Contains("kept", titles);
            Assert.Equal(2, titles.Count);
            // The new id must differ from the stored one, even though a different object handed
            // that one out.
            Assert.NotEqual(n.Id, m.Id);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
