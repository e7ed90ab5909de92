/*
 * Keeps notification channels and scheduled notifications in memory and logs them, and answers
 * permission requests after a set number of frames. The static class works on one State per
 * runtime, created on first use. A channel has to be registered before Schedule accepts a
 * notification for it, and CancelAll empties the list again. RequestPermission returns its request
 * at once, and a routine fills in the status later, so callers poll it.
 */
using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Diagnostics;

namespace Vendors.Notifications;

/// <summary>
/// The zero value is NotRequested, so a status field left unset reads as that; PermissionRequest
/// sets RequestPending explicitly.
/// </summary>
public enum PermissionStatus
{
    NotRequested = 0,
    Allowed = 1,
    Denied = 2,
    NotificationsBlocked = 3,
    RequestPending = 4,
}

/// <summary>
/// No member has the value 1, so a cast from that number gives an unnamed value.
/// </summary>
public enum Importance { None = 0, Low = 2, Default = 3, High = 4 }

public enum LockScreenVisibility { Secret = -1, Private = 0, Public = 1 }

/// <summary>The answer to a permission request; pending until a later frame.</summary>
public sealed class PermissionRequest
{
    public PermissionStatus Status { get; internal set; } = PermissionStatus.RequestPending;
}

public sealed class NotificationChannel
{
    /// <summary>
    /// The key at registration. Changing it on a registered channel does not move the channel to
    /// the new id.
    /// </summary>
    public string Id = "";
    public string Name = "";
    public string Description = "";
    public Importance Importance = Importance.Default;
    public bool CanBypassDnd;
    public bool CanShowBadge;
    public bool EnableLights;
    public bool EnableVibration;
    public LockScreenVisibility LockScreenVisibility = LockScreenVisibility.Private;
}

public sealed class Notification
{
    public string Title = "";
    public string Text = "";
    public string SmallIcon = "";
    public string LargeIcon = "";
    public bool ShouldAutoCancel;
    /// <summary>Local time at which it shows.</summary>
    public DateTime FireTime;
}

/// <summary>
/// Holds the Notification by reference, so edits made after scheduling show up here, and two
/// entries are equal only if they share the same object.
/// </summary>
public readonly record struct ScheduledNotification(int Id, Notification Notification, string ChannelId);

/// <summary>
/// The local-notification service of this platform. A desktop shows no notifications, so this keeps and logs
/// what the game schedules and cancels, and answers the permission request on a later frame. State belongs to
/// the runtime it was made in.
/// </summary>
public static class LocalNotificationCenter
{
    private static State? s_state;

    /// <summary>What the next permission request answers.</summary>
    public static PermissionStatus PermissionAnswer { get => Current.PermissionAnswer; set => Current.PermissionAnswer = value; }

    /// <summary>Frames the permission request stays pending (at least 1).</summary>
    public static int AnswerDelayFrames { get => Current.AnswerDelayFrames; set => Current.AnswerDelayFrames = Math.Max(1, value); }

    /// <summary>
    /// The live list, not a snapshot: CancelAll empties it for a caller who still holds it.
    /// </summary>
    public static IReadOnlyList<ScheduledNotification> Scheduled => Current.Scheduled;
    public static IReadOnlyCollection<NotificationChannel> Channels => Current.Channels.Values;
    public static int CancelCount => Current.CancelCount;

    /// <summary>
    /// Makes the new State at once, with its answer, delay, ids and counters back at their
    /// defaults. A request already pending still gets its answer from the old State.
    /// </summary>
    public static void Reset() => s_state = new State(Runtime.Current);

    public static PermissionRequest RequestPermission()
    {
        var state = Current;
        var request = new PermissionRequest();
        state.Runtime.Routines.Start(Answer(state, request));
        return request;
    }

    /// <summary>
    /// Null when no channel has this id.
    /// </summary>
    public static NotificationChannel? GetChannel(string id) => Current.Channels.GetValueOrDefault(id);

    public static void RegisterChannel(NotificationChannel channel)
    {
        // Registering an id again replaces the channel; notifications already scheduled keep only
        // the id and stay in the list.
        Current.Channels[channel.Id] = channel;
        Log.Info($"Notifications: channel \"{channel.Id}\" registered");
    }

    /// <summary>Schedules a notification on a registered channel; returns its id, or -1 when the channel is unknown.</summary>
    public static int Schedule(Notification notification, string channelId)
    {
        var state = Current;
        if (!state.Channels.ContainsKey(channelId))
        {
            Log.Warning($"Notifications: no channel \"{channelId}\"; \"{notification.Title}\" is not scheduled");
            return -1;
        }
        // Incremented first, so the first id is 1. A refused call uses no id, and CancelAll does
        // not restart the count, so ids stay unique within a State.
        int id = ++state.LastId;
        // FireTime is only stored and logged; an entry stays in the list after that time has
        // passed.
        state.Scheduled.Add(new ScheduledNotification(id, notification, channelId));
        Log.Info($"Notifications: scheduled \"{notification.Title}\" for {notification.FireTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} on {channelId}");
        return id;
    }

    public static void CancelAll()
    {
        var state = Current;
        // Counted before the empty check, so CancelCount gives the number of calls, including
        // those that had nothing to cancel.
        state.CancelCount++;
        if (state.Scheduled.Count == 0) return;
        Log.Info($"Notifications: cancelled {state.Scheduled.Count}");
        state.Scheduled.Clear();
    }

    private static State Current
    {
        get
        {
            var runtime = Runtime.Current;
            if (s_state is null || !ReferenceEquals(s_state.Runtime, runtime)) s_state = new State(runtime);
            return s_state;
        }
    }

    private static IEnumerator Answer(State state, PermissionRequest request)
    {
        // The delay is read again on every pass and the answer only at the end, so a test can
        // change both while the request is pending. With the default of 2 the routine yields twice
        // before it sets the status.
        for (int i = 0; i < state.AnswerDelayFrames; i++) yield return null;
        request.Status = state.PermissionAnswer;
    }

    private sealed class State
    {
        public State(Runtime runtime) => Runtime = runtime;

        public Runtime Runtime { get; }
        public PermissionStatus PermissionAnswer = PermissionStatus.Allowed;
        public int AnswerDelayFrames = 2;
        public int LastId;
        public int CancelCount;
        public List<ScheduledNotification> Scheduled { get; } = new();
        public Dictionary<string, NotificationChannel> Channels { get; } = new();
    }
}
