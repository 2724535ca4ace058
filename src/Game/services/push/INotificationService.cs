/// <summary>What the platform's notification service says about showing notifications.</summary>
public enum kNOTIFICATION_PERMISSION
{
    NotRequested = 0,
    RequestInProgress = 1,
    Allowed = 2,
    Denied = 3,
}

/// <summary>
/// The desktop's notification service as the notification manager sees it: it can show one notification now,
/// and it answers the permission question. Scheduling is ours: a desktop service has no timer that outlives the
/// game, so the manager keeps the schedule and hands each notification over when it falls due.
/// </summary>
public interface INotificationService
{
    /// <summary>For the log: which service shows the notifications.</summary>
    string Name { get; }

    /// <summary>Asks for permission; a service without a dialog answers at once.</summary>
    kNOTIFICATION_PERMISSION RequestPermission();

    /// <summary>The answer so far; polled each frame while the request is in progress.</summary>
    kNOTIFICATION_PERMISSION PermissionStatus { get; }

    /// <summary>Shows one notification now; false when the service could not take it.</summary>
    bool Show(string title, string text, int id);
}
