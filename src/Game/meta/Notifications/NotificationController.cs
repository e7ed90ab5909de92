using System.Collections;
using Engine.Core;
using Vendors.Notifications;

namespace Notifications.Push
{
    /// <summary>
    /// Schedules the reminders each time the game loses focus and cancels them when it comes back. Set-up waits
    /// for the SDK, so the privacy window and consent form come before the permission question.
    /// </summary>
    public class NotificationController : Component
    {
        // Editor-set.
        public AndroidNotifications? _androidNotifications;
        public iOSNotifications? _iOSNotifications;
        public PushNotificationsSO? _pushNotificationsSO;

        protected override void OnFirstFrame() => StartRoutine(SetUp());

        private IEnumerator SetUp()
        {
            yield return new WaitUntil(() => GameInitializer.Instance != null && GameInitializer.Instance.IsZorvaneInitialized);
            if (_androidNotifications == null) yield break;
            _androidNotifications.SetNotifications(_pushNotificationsSO);
            yield return _androidNotifications.RequestAuthorization();
            _androidNotifications.RegisterNotificationChannel();
        }

        protected override void OnFocusChanged(bool hasFocus)
        {
            if (hasFocus) LocalNotificationCenter.CancelAll();
            else if (_androidNotifications != null) _androidNotifications.SendNotification();
        }
    }
}
