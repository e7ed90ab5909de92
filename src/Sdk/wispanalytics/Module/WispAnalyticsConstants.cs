/*
 * Holds the event names, parameter keys and preference keys shared by the Wisp adapters and
 * service. The strings are what receivers and stored preferences see, so changing a value changes
 * the data, while renaming a member changes only the code.
 */
namespace ZorvaneSDK.Module.WispAnalytics;

/// <summary>
/// Constants are compiled into the assemblies that use them, so those need rebuilding after a value
/// changes.
/// </summary>
public static class WispAnalyticsConstants
{
    public const string ServiceName = "WispAnalytics";

    public static class EventName
    {
        public const string LevelStart = "game_start_level";
        public const string LevelContinue = "game_continue_level";
        public const string LevelFinish = "game_complete_level";
        public const string LevelFail = "game_fail_level";
        public const string ZvSdkInit = "zv_sdk_init";
        public const string CmpChoice = "cmp_choice";
        /// <summary>Named for the dashboards; nothing sends it.</summary>
        public const string CmpUpdateTryShow = "cmp_update_try_show";
        /// <summary>
        /// Sent when no hash is stored for the id; the "changed" name is used when a stored hash
        /// differs.
        /// </summary>
        public const string AppsFlyerId = "sdk_appsflyer_id";
        public const string AppsFlyerIdChanged = "sdk_appsflyer_id_changed";
        public const string DeepLinkReceived = "appsflyer_deeplink_received";
        public const string FirebaseAppInstanceId = "sdk_fbs_app_instance_id";
        public const string FirebaseAppInstanceIdChanged = "sdk_fbs_app_instance_id_changed";
    }

    public static class ParameterName
    {
        public const string Message = "message";
        public const string LevelNumber = "level_number";
        public const string LevelId = "level_id";
        public const string Num = "num";
        public const string Time = "time";
        public const string AdditionalConsents = "addtl_consents";
        public const string TcfString = "tcf_string";
        public const string TimeSinceStartup = "time_since_startup";
        public const string SdkInitTime = "sdk_init_time";
        /// <summary>
        /// Present only when some module reported time spent waiting on the user.
        /// </summary>
        public const string WithoutUserSdkInitTime = "sdk_init_time_no_user";
        public const string ModulesInfo = "modules_info";
        public const string InitTime = "init_time";
        public const string WithoutUserInitTime = "init_time_no_user";
        public const string AppsFlayerId = "appsflyer_device_id";
        public const string FirebaseAppInstanceId = "app_instance_id";
    }

    /// <summary>Preference keys of the stored identifier hashes.</summary>
    public static class SaveKeys
    {
        /// <summary>
        /// With a different key the stored hash is no longer found, and a known id is sent again as
        /// a first one.
        /// </summary>
        public const string AFUserId = "appsFlyerUserId";
        public const string FbsUserId = "firebaseUserId";
    }
}
