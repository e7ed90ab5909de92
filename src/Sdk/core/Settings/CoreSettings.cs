/*
 * Holds the SDK's switches in private serialized fields and shows them through properties that
 * JsonIgnore keeps out of System.Text.Json output. All but the debug switch are read-only here;
 * setting that one notifies listeners.
 */
using System.Text.Json.Serialization;
using Engine.Data;

namespace ZorvaneSDK.Module.Core.Data;

/// <summary>The SDK-wide switches.</summary>
public sealed class CoreSettings
{
    [SerializeField] private bool _isPrivacyPolicyEnabled = true;
    [SerializeField] private bool _isAttEnabled = true;
    [SerializeField] private bool _isAnalyticsEnabled = true;
    [SerializeField] private bool _isAdvertisingEnabled = true;
    [SerializeField] private bool _useInAppWebPresenter = true;
    [SerializeField] private bool _isInAppPurchaseEnabled = false;
    [SerializeField] private bool _isDebugEnabled;

    /// <summary>
    /// Static, so it is shared by all instances and does not tell which one changed.
    /// </summary>
    public static event Action<bool>? OnDebugAvailabilityStatusChanged;

    [JsonIgnore] public bool IsPrivacyPolicyEnabled => _isPrivacyPolicyEnabled;
    [JsonIgnore] public bool IsAttEnabled => _isAttEnabled;
    [JsonIgnore] public bool IsAnalyticsEnabled => _isAnalyticsEnabled;
    [JsonIgnore] public bool IsAdvertisingEnabled => _isAdvertisingEnabled;
    [JsonIgnore] public bool UseInAppWebPresenter => _useInAppWebPresenter;
    [JsonIgnore] public bool IsInAppPurchaseEnabled => _isInAppPurchaseEnabled;

    [JsonIgnore]
    public bool IsDebugEnabled
    {
        get => _isDebugEnabled;
        set
        {
            // Stored before the event so handlers read the new value; the event is raised even
            // when the value stays the same.
            _isDebugEnabled = value;
            OnDebugAvailabilityStatusChanged?.Invoke(value);
        }
    }
}
