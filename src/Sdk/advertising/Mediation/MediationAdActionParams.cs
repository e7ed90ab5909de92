/*
 * Carries the data of one ad event from a network to the listeners. EventAdsImplementor fills in
 * the common fields, the setters take the network's own, and the controllers and the manager pass
 * the same instance on by its interface. A report may still change it just before raising it, as a
 * close does with its result, so each event needs its own record.
 */
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Analytics.Abstraction;

namespace ZorvaneSDK.Module.Advertising.Implementation;

/// <summary>One mediation ad event as the stack passes it on; the network fills it through the setters.</summary>
public abstract class AbstractMediationAdActionParams : IMediationAdActionParams
{
    private readonly Dictionary<string, object?> _impression = new();

    public AdType AdType { get; private set; }
    public AdActionResultType ActionResultType { get; private set; } = AdActionResultType.Unknown;
    public int ErrorCode { get; private set; }
    public string ErrorMessage { get; private set; } = "";
    public string Placement { get; private set; } = "";
    public string CreativeId { get; private set; } = "";
    public string MediationName { get; private set; } = "";
    public string AdUnitId { get; private set; } = "";
    public string AdFormatName { get; private set; } = "";
    public string AdNetworkName { get; private set; } = "";
    public string CountryCode { get; private set; } = "";
    public double Revenue { get; private set; }

    public bool HasError => ErrorCode != 0 || !string.IsNullOrEmpty(ErrorMessage);

    /// <summary>
    /// A value outside the named cases is logged as an error and reads as "None" instead of
    /// throwing.
    /// </summary>
    public string AdTypeName
    {
        get
        {
            switch (AdType)
            {
                case AdType.RewardedVideo: return "video";
                case AdType.Interstitial: return "interstitial";
                case AdType.Banner: return "banner";
                case AdType.None: return "None";
                default:
                    Zorvane.Logger.LogError(string.Format("Unsupported AdType: {0}", AdType));
                    return "None";
            }
        }
    }

    /// <summary>
    /// Hands out the record's own dictionary, so a caller's change to it changes the record.
    /// </summary>
    public IDictionary<string, object?> GetImpressionParameters() => _impression;

    public void SetAdType(AdType value) => AdType = value;
    public void SetActionResultType(AdActionResultType value) => ActionResultType = value;

    /// <summary>
    /// Code and message are replaced together, so SetError(0, null) clears the error and HasError
    /// turns false.
    /// </summary>
    public void SetError(int code, string? message)
    {
        ErrorCode = code;
        ErrorMessage = message ?? "";
    }

    public void SetPlacement(string? value) => Placement = value ?? "";
    public void SetCreativeId(string? value) => CreativeId = value ?? "";
    public void SetMediationName(string? value) => MediationName = value ?? "";
    public void SetAdNetworkName(string? value) => AdNetworkName = value ?? "";
    public void SetAdFormatName(string? value) => AdFormatName = value ?? "";
    public void SetAdUnitId(string? value) => AdUnitId = value ?? "";
    public void SetCountryCode(string? value) => CountryCode = value ?? "";
    /// <summary>
    /// NaN and negative amounts become 0: -0.02 gives 0, while 0.013 stays. NaN needs its own test,
    /// since Math.Max returns NaN when either argument is NaN.
    /// </summary>
    public void SetRevenue(double value) => Revenue = double.IsNaN(value) ? 0d : Math.Max(value, 0d);
    public void SetImpressionParameter(string key, object? value) => _impression[key] = value;
}

/// <summary>A plain record for networks without their own fields (and for tests).</summary>
public sealed class MediationAdActionParams : AbstractMediationAdActionParams
{
}
