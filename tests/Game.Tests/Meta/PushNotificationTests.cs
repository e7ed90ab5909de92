/*
 * Checks that local reminders are scheduled when the player leaves, cleared on return, and set up
 * only after the SDK and the permission prompt have answered. AndroidNotifications does the
 * scheduling, and NotificationController drives it from focus changes and during start-up. Results
 * are read from the static LocalNotificationCenter, which records scheduled messages, channels and
 * cancellations. Frames advance only through the test world, so waiting can be checked step by
 * step.
 */
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Notifications.Push;
using Vendors.Notifications;
using Xunit;

namespace Game.Tests.Meta;

public sealed class PushNotificationTests : IDisposable
{
    /// <summary>
    /// One minute before midnight, when that day's 17:00 has already passed. The first reminder is
    /// therefore due on 5 March, 17 hours and 1 minute later.
    /// </summary>
    private static readonly DateTime MondayLate = new(2024, 3, 4, 23, 59, 0);

    private readonly TestWorld _world = new(MondayLate);

    /// <summary>
    /// The center is static, so what one test scheduled would still be there in the next without
    /// this reset.
    /// </summary>
    public PushNotificationTests() => LocalNotificationCenter.Reset();

    public void Dispose() => _world.Dispose();

    private static PushNotificationsSO Messages(int count) => new()
    {
        Notifications = Enumerable.Range(0, count).Select(i => new NotificationSO { Title = $"T{i}", Body = $"B{i}" }).ToArray(),
    };

    private static AndroidNotifications Android(PushNotificationsSO? messages)
    {
        var android = new SceneObject("Android").AddComponent<AndroidNotifications>();
        android.SetNotifications(messages);
        android.RegisterNotificationChannel();
        return android;
    }

    [Fact]
    public void Leaving_late_on_monday_schedules_the_next_three_days_at_five()
    {
        Android(Messages(3)).SendNotification();

        var scheduled = LocalNotificationCenter.Scheduled;
        // Message i fires i + 1 calendar days after leaving, at 17:00, so three messages cover 5,
        // 6 and 7 March in list order.
        Assert.Equal(new[] { new DateTime(2024, 3, 5, 17, 0, 0), new DateTime(2024, 3, 6, 17, 0, 0), new DateTime(2024, 3, 7, 17, 0, 0) },
            scheduled.Select(s => s.Notification.FireTime));
        Assert.Equal(new[] { "T0", "T1", "T2" }, scheduled.Select(s => s.Notification.Title));
        Assert.All(scheduled, s =>
        {
            Assert.Equal("AndroidNotifications", s.ChannelId);
            Assert.Equal("icon_0", s.Notification.SmallIcon);
            Assert.Equal("icon_1", s.Notification.LargeIcon);
            Assert.True(s.Notification.ShouldAutoCancel);
        });
    }

    [Fact]
    public void Each_focus_loss_replaces_the_set_and_focus_gain_clears_it()
    {
        var android = Android(Messages(2));
        var controller = android.SceneObject.AddComponent<NotificationController>();
        controller._androidNotifications = android;

        _world.Runtime.NotifyFocus(false);
        _world.Runtime.NotifyFocus(false);
        // Two focus losses leave 2 entries instead of 4, because each send cancels the earlier set
        // before scheduling its own.
        Assert.Equal(2, LocalNotificationCenter.Scheduled.Count);

        _world.Runtime.NotifyFocus(true);
        Assert.Empty(LocalNotificationCenter.Scheduled);
    }

    [Fact]
    public void An_empty_list_schedules_nothing_after_cancelling()
    {
        var android = Android(Messages(1));
        android.SendNotification();
        // An empty list still cancels: the one message scheduled above must be gone after the
        // second send.
        android.SetNotifications(Messages(0));
        android.SendNotification();
        Assert.Empty(LocalNotificationCenter.Scheduled);
    }

    [Fact]
    public void Without_messages_nothing_is_touched()
    {
        Android(null).SendNotification();
        // A null list, unlike an empty one, stops the send before the cancel step, so reminders
        // already scheduled would stay.
        Assert.Contains("_pushNotifications not exist", _world.Messages(LogLevel.Warning));
        Assert.Equal(0, LocalNotificationCenter.CancelCount);
    }

    [Theory]
    [InlineData(PermissionStatus.Allowed)]
    [InlineData(PermissionStatus.Denied)]
    public void Set_up_waits_for_the_sdk_and_the_permission_then_registers_the_channel(PermissionStatus answer)
    {
        LocalNotificationCenter.PermissionAnswer = answer;
        // The permission answer takes six frames, which leaves a gap where the messages are
        // assigned but the channel isn't registered.
        LocalNotificationCenter.AnswerDelayFrames = 6;
        var initializer = new SceneObject("GameInitializer").AddComponent<GameInitializer>();
        var host = new SceneObject("Notifications");
        var controller = host.AddComponent<NotificationController>();
        controller._androidNotifications = host.AddComponent<AndroidNotifications>();
        controller._pushNotificationsSO = Messages(1);

        // Ten frames are longer than the permission delay, so a null here shows that set-up is
        // waiting for the SDK and not just running slowly.
        _world.Step(10);
        Assert.Null(controller._androidNotifications._pushNotifications);

        initializer.OnZorvaneInitialized();
        _world.Step(4);
        Assert.Same(controller._pushNotificationsSO, controller._androidNotifications._pushNotifications);
        // Only four of the six permission frames have passed, so the channel must still be
        // missing.
        Assert.Empty(LocalNotificationCenter.Channels);

        _world.Step(6);
        // Ten frames after the SDK report the answer is in. The channel is registered for Denied
        // as well as Allowed.
        var channel = Assert.Single(LocalNotificationCenter.Channels);
        Assert.Equal(("AndroidNotifications", "Default Channel", Importance.High, LockScreenVisibility.Public),
            (channel.Id, channel.Name, channel.Importance, channel.LockScreenVisibility));
    }

    [Theory]
    [InlineData(3, new[] { 0, 1, 2, 0 })]
    [InlineData(0, new[] { 0, 1, 2, 3 })]
    public void Message_index_cycles_and_is_stored(int count, int[] expected)
    {
        var messages = Messages(count);
        // The expected values are used only to set the number of calls. Assert.Equal runs the lazy
        // query, so the stored index must be read after it.
        Assert.Equal(expected, expected.Select(_ => messages.GetNextMessageIndex()));
        // The store holds the next index: after 0, 1, 2, 0 it is 1. With no messages there is no
        // length to wrap at, so four calls leave 4.
        Assert.Equal(PreferenceStore.GetInt(PushNotificationsSO.LastIndexKey), count == 0 ? 4 : 1);
    }
}
