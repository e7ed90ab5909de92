using System.Text.Json.Serialization;
using Engine.Data;

namespace Notifications.Push
{
    /// <summary>One reminder's texts; the subtitle is for platforms that show one.</summary>
    public class NotificationSO : DataAsset
    {
        public string Title = "";
        public string Body = "";
        public string Subtitle = "";
    }

    /// <summary>The reminders scheduled while the player is away, one a day, in order.</summary>
    public class PushNotificationsSO : DataAsset
    {
        public const string LastIndexKey = "LastNotificationIndex";

        [JsonConverter(typeof(AssetReference))]
        public NotificationSO[] Notifications = Array.Empty<NotificationSO>();

        /// <summary>The stored message index; stores and flushes the one after it.</summary>
        public int GetNextMessageIndex()
        {
            int index = PreferenceStore.GetInt(LastIndexKey, 0);
            int next = Notifications.Length > 0 ? (index + 1) % Notifications.Length : index + 1;
            PreferenceStore.SetInt(LastIndexKey, next);
            PreferenceStore.Save();
            return index;
        }
    }
}
