using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using Vendors.Notifications;

namespace Notifications.Push
{
    /// <summary>The phone side of the reminders: permission, the channel and one notification a day per message.</summary>
    public class AndroidNotifications : Component
    {
        public const string NotificationChannelId = "AndroidNotifications";
        public const int FireHour = 17;

        public PushNotificationsSO? _pushNotifications;

        public void SetNotifications(PushNotificationsSO? notifications) => _pushNotifications = notifications;

        /// <summary>Asks for the permission and waits while the answer is pending; any answer ends the wait.</summary>
        public IEnumerator RequestAuthorization()
        {
            var request = LocalNotificationCenter.RequestPermission();
            while (request.Status == PermissionStatus.RequestPending) yield return null;
        }

        public void RegisterNotificationChannel()
        {
            if (LocalNotificationCenter.GetChannel(NotificationChannelId) != null) return;
            LocalNotificationCenter.RegisterChannel(new NotificationChannel
            {
                Id = NotificationChannelId,
                Name = "Default Channel",
                Description = "General notifications",
                Importance = Importance.High,
                CanBypassDnd = false,
                CanShowBadge = false,
                EnableLights = true,
                EnableVibration = true,
                LockScreenVisibility = LockScreenVisibility.Public,
            });
        }

        /// <summary>Replaces the scheduled set: message i fires at 17:00 local time, i + 1 days after today.</summary>
        public void SendNotification()
        {
            if (_pushNotifications == null)
            {
                Log.Warning("_pushNotifications not exist");
                return;
            }
            LocalNotificationCenter.CancelAll();
            DateTime today = DeviceClock.Now.Date;
            var messages = _pushNotifications.Notifications;
            for (int i = 0; i < messages.Length; i++)
            {
                LocalNotificationCenter.Schedule(new Notification
                {
                    Title = messages[i].Title,
                    Text = messages[i].Body,
                    SmallIcon = "icon_0",
                    LargeIcon = "icon_1",
                    ShouldAutoCancel = true,
                    FireTime = today.AddDays(i + 1).AddHours(FireHour),
                }, NotificationChannelId);
            }
        }
    }

    /// <summary>Other platforms get no reminders.</summary>
    public class iOSNotifications : Component
    {
    }
}
