using Vendors.Consent;
using Vendors.Java;
using ZorvaneSDK.Module.PrivacyPolicy.Abstraction;
using ZorvaneSDK.Utilities;

namespace ZorvaneSDK.Module.PrivacyPolicy.Data;

/// <summary>A snapshot of the consent strings, taken when a consent form closes.</summary>
public sealed class CmpInfo : ICmpInfo
{
    public CmpInfo(int num) => Num = num;

    public string TcfString { get; private set; } = "";
    public string AdditionalConsents { get; private set; } = "";
    public int Num { get; }
    public float Time { get; private set; }

    /// <summary>Reads "IABTCF_TCString" and "IABTCF_AddtlConsent" through the app-utility plugin and stamps the time.</summary>
    public void Update()
    {
        var appUtility = Zorvane.ServiceLocator.Resolve<AppUtility>();
        if (appUtility is not null)
        {
            try
            {
                TcfString = appUtility.GetCachedStringValue(ConsentStrings.TcStringKey);
                AdditionalConsents = appUtility.GetCachedStringValue(ConsentStrings.AdditionalConsentKey);
            }
            catch (JavaException e)
            {
                Zorvane.Logger.LogWarning("CmpInfo: cannot read the consent strings: " + e.Message);
            }
        }
        Time = Engine.Core.Time.RealTimeSinceStart;
    }
}
