/*
 * Runs a single start-up routine that initializes the notifications manager, cancels what was
 * pending and schedules one reminder per entry of ReminderDays, a frame apart. If the game was
 * opened from a notification, the routine then waits for FirebaseManager and logs an event.
 * Initialized is static and reset through the state registry, so a second start within the same
 * run throws.
 */
using System.Collections;
using Mergefront.Platform;

namespace Mergefront.Services;

/// <summary>
/// At every start, replaces all pending reminders by a fresh series for the following days, and reports
/// when the game was opened from one of them.
/// </summary>
public class NotificationManager : Behaviour
{
    public const string REMINDER_CHANNEL_ID = "reminder_channel";
    public const string REMINDER_CHANNEL_NAME = "Reminder Channel";
    public const string REMINDER_CHANNEL_DESCRIPTION = "Reminder notifications";

    /// <summary>Days after the start on which reminders come, at the start's time of day.</summary>
    public static readonly int[] ReminderDays = { 1, 2, 3, 5, 7, 15, 30 };

    [RunState]
    public static bool Initialized { get; private set; }

    public string title = "Your army is waiting!";
    public string text = "Fresh coins are piling up. Merge your heroes and win the next battle!";
    [Optional] public GameNotificationsManager? manager; // found or added at creation

    static NotificationManager() => StateRegistry.Run(typeof(NotificationManager), () => Initialized = false);

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        if (Initialized) throw new InvalidOperationException("NotificationsManager already initialized.");
        Initialized = true;
        manager = GetComponent<GameNotificationsManager>() ?? GameObject.AddComponent<GameNotificationsManager>();
        manager.Initialize(new NotificationChannel(REMINDER_CHANNEL_ID, REMINDER_CHANNEL_NAME, REMINDER_CHANNEL_DESCRIPTION));
        // Read before the cancellation, so that the answer cannot depend on what cancelling
        // clears.
        var opened = manager.GetLastNotification();
        manager.CancelAllNotifications();
        EngineLog.Info("NotificationManager Initialized");
        foreach (int d in ReminderDays)
        {
            yield return null;
            // The clock is read anew for each reminder; a start at 18:00 puts the entry 3 at about
            // 18:00 three days later.
            SendNotification(title, text, DeviceClock.Now.AddDays(d), null, false, null, null, null);
        }
        if (opened is null) yield break;
        // LogEvent drops events until this flag is true, so logging earlier would lose the report.
        // If the dependency check fails, the flag stays false and the routine keeps waiting
        // without logging.
        yield return new WaitUntil(static () => FirebaseManager.Required.FirebaseInitialized);
        yield return null;
        EngineLog.Info("open_app_by_notification");
        FirebaseManager.LogEvent("open_app_by_notification");
    }

    private void SendNotification(string title, string body, DateTime deliveryTime, int? badgeNumber, bool reschedule,
        string? channelId, string? smallIcon, string? largeIcon)
    {
        var n = manager!.CreateNotification();
        // When no notification could be created, this reminder is skipped and the loop goes on
        // with the next day.
        if (n is null) return;
        n.Title = title;
        n.Body = body;
        // Without a channel the reminder falls back to the one registered in StartUp.
        n.Group = string.IsNullOrEmpty(channelId) ? REMINDER_CHANNEL_ID : channelId;
        n.DeliveryTime = deliveryTime;
        n.SmallIcon = smallIcon;
        n.LargeIcon = largeIcon;
        if (badgeNumber is { } badge) n.BadgeNumber = badge;
        var pending = manager.ScheduleNotification(n);
        pending.Reschedule = reschedule;
        // Saved last, after Reschedule has been set, so the save comes after the final change to
        // the entry.
        if (manager.Platform is FileNotificationPlatform file) file.Save();
    }
}
