using Newtonsoft.Json;

namespace Mergefront.Platform;

/// <summary>A channel (group) that notifications are posted to.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description);

/// <summary>A local notification: what it says and when it is delivered.</summary>
public sealed class GameNotification
{
    public int Id { get; set; }

    public string Title { get; set; } = "";

    public string Body { get; set; } = "";

    public string Group { get; set; } = "";

    public DateTime DeliveryTime { get; set; }

    public string? SmallIcon { get; set; }

    public string? LargeIcon { get; set; }

    public int? BadgeNumber { get; set; }
}

/// <summary>A notification the platform has scheduled.</summary>
public sealed class PendingNotification
{
    public PendingNotification(GameNotification notification) => Notification = notification;

    public GameNotification Notification { get; }

    /// <summary>Whether the platform should schedule it again after a device restart.</summary>
    public bool Reschedule { get; set; }
}

/// <summary>The operating system's notification service as the game sees it.</summary>
public interface INotificationPlatform
{
    void Initialize(IReadOnlyList<NotificationChannel> channels);

    /// <summary>A new, empty notification, or null when the platform cannot make one.</summary>
    GameNotification? CreateNotification();

    PendingNotification Schedule(GameNotification notification);

    void CancelAllScheduled();

    /// <summary>The notification whose tap opened the game, or null.</summary>
    GameNotification? GetLastIntentNotification();

    IReadOnlyList<PendingNotification> Scheduled { get; }
}

/// <summary>Where the game finds its notification platform; the host installs one.</summary>
public static class NotificationServices
{
    [RunState]
    public static INotificationPlatform Platform { get; set; } = new MemoryNotificationPlatform();

    static NotificationServices() => StateRegistry.Run(typeof(NotificationServices), () => Platform = new MemoryNotificationPlatform());
}

/// <summary>The notifications manager component: the game's front to the notification platform.</summary>
public sealed class GameNotificationsManager : Behaviour
{
    public INotificationPlatform Platform => NotificationServices.Platform;

    public bool Initialized { get; private set; }

    public void Initialize(params NotificationChannel[] channels)
    {
        Platform.Initialize(channels);
        Initialized = true;
    }

    public GameNotification? CreateNotification() => Platform.CreateNotification();

    public PendingNotification ScheduleNotification(GameNotification notification) => Platform.Schedule(notification);

    public void CancelAllNotifications() => Platform.CancelAllScheduled();

    public GameNotification? GetLastNotification() => Platform.GetLastIntentNotification();
}

/// <summary>Keeps everything in memory: tests and headless runs.</summary>
public class MemoryNotificationPlatform : INotificationPlatform
{
    protected readonly List<PendingNotification> scheduled = new();
    private int nextId = 1;
    private GameNotification? openedBy;

    public IReadOnlyList<NotificationChannel> Channels { get; private set; } = Array.Empty<NotificationChannel>();

    /// <summary>The notification that "opened" the game; set by the host.</summary>
    public GameNotification? OpenedBy
    {
        get
        {
            Ready();
            return openedBy;
        }
        set
        {
            Ready();
            openedBy = value;
        }
    }

    /// <summary>When false, CreateNotification gives nothing (a platform that refuses).</summary>
    public bool CanCreate { get; set; } = true;

    public IReadOnlyList<PendingNotification> Scheduled
    {
        get
        {
            Ready();
            return scheduled;
        }
    }

    /// <summary>Called before the schedule is used: a platform that reads it from somewhere does so here, once.</summary>
    protected virtual void Ready()
    {
    }

    public virtual void Initialize(IReadOnlyList<NotificationChannel> channels)
    {
        Ready();
        Channels = channels.ToArray();
    }

    public GameNotification? CreateNotification() => CanCreate ? new GameNotification() : null;

    public virtual PendingNotification Schedule(GameNotification notification)
    {
        Ready();
        if (notification.Id == 0) notification.Id = NextId();
        var pending = new PendingNotification(notification);
        scheduled.Add(pending);
        return pending;
    }

    public virtual void CancelAllScheduled()
    {
        Ready();
        scheduled.Clear();
    }

    public GameNotification? GetLastIntentNotification() => OpenedBy;

    protected int NextId() => nextId++;

    protected void SetNextId(int id) => nextId = Math.Max(nextId, id);
}

/// <summary>
/// Our stand-in for the phone's notification service: the schedule lives in a JSON file in the data
/// folder, so it outlives the run; the notification that opened the game comes from the command line
/// (<c>--notification ID</c>).
/// </summary>
public sealed class FileNotificationPlatform : MemoryNotificationPlatform
{
    private readonly string path;

    public FileNotificationPlatform(string path, int? openedById = null)
    {
        this.path = path;
        this.openedById = openedById;
        // Read on a worker: parsing it costs some milliseconds of the start (more when it is the process's first
        // JSON), and nothing touches the schedule before its first use, which waits for the read.
        reading = Task.Run(Load);
    }

    private readonly int? openedById;
    private Task? reading;

    /// <summary>The schedule is read when the platform is made, on a worker; its first use waits for that.</summary>
    protected override void Ready()
    {
        if (reading is not { } read) return;
        reading = null;
        read.GetAwaiter().GetResult();
        if (openedById is { } id)
        {
            OpenedBy = scheduled.FirstOrDefault(p => p.Notification.Id == id)?.Notification
                ?? new GameNotification { Id = id };
        }
    }

    public string FilePath => path;

    public override PendingNotification Schedule(GameNotification notification)
    {
        var p = base.Schedule(notification);
        Save();
        return p;
    }

    public override void CancelAllScheduled()
    {
        base.CancelAllScheduled();
        Save();
    }

    /// <summary>Writes the schedule again (after a caller changed a pending entry's flags).</summary>
    public void Save()
    {
        Ready();
        try
        {
            var rows = scheduled.Select(p => new Row
            {
                Id = p.Notification.Id,
                Title = p.Notification.Title,
                Body = p.Notification.Body,
                Group = p.Notification.Group,
                DeliveryTime = p.Notification.DeliveryTime.ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
                Reschedule = p.Reschedule,
            }).ToList();
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonConvert.SerializeObject(rows, Formatting.Indented));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Could not write the reminder schedule " + path + ": " + e.Message);
        }
    }

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var rows = JsonConvert.DeserializeObject<List<Row>>(File.ReadAllText(path)) ?? new List<Row>();
            foreach (var r in rows)
            {
                var n = new GameNotification
                {
                    Id = r.Id,
                    Title = r.Title ?? "",
                    Body = r.Body ?? "",
                    Group = r.Group ?? "",
                    DeliveryTime = DateTime.ParseExact(r.DeliveryTime ?? "", "yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
                };
                scheduled.Add(new PendingNotification(n) { Reschedule = r.Reschedule });
                SetNextId(r.Id + 1);
            }
        }
        catch (Exception e) when (e is IOException or JsonException or FormatException)
        {
            EngineLog.Error("The reminder schedule " + path + " could not be read and starts empty: " + e.Message);
            scheduled.Clear();
        }
    }

    private sealed class Row
    {
        public int Id { get; set; }

        public string? Title { get; set; }

        public string? Body { get; set; }

        public string? Group { get; set; }

        public string? DeliveryTime { get; set; }

        public bool Reschedule { get; set; }
    }
}
