using Engine.Core;
using ZorvaneSDK;
using ZorvaneSDK.Module.Advertising.Implementation;

/// <summary>Shows the banner when a race starts; takes down any banner left from before on its first frame.</summary>
public class BannerController : Component
{
    public string _bannerPlacement = "";

    protected override void OnFirstFrame() => HideBanner();

    /// <summary>Asks for the banner. The SDK keeps the wish while the banner cannot show yet and shows it once it
    /// can; before the SDK has started there is nothing to ask.</summary>
    public void ShowBanner()
    {
        if (Zorvane.IsInitialized) ZorvaneAdvertising.DisplayBanner(_bannerPlacement, null);
    }

    public void HideBanner()
    {
        if (Zorvane.IsInitialized) ZorvaneAdvertising.HideBanner(null);
    }
}
