using Engine.Data;
using Vendors.Consent;

namespace Sdk.Tests;

/// <summary>A player who has been through the privacy window and the consent form before.</summary>
public static class PrivacyAnswers
{
    public static void StoreAnswered()
    {
        PreferenceStore.SetInt("ZorvaneGDPR", 1);
        PreferenceStore.SetInt("ZorvaneTcfGDPR", 1);
        ConsentStrings.Write(ConsentChoice.AcceptAll(), new DateTimeOffset(2025, 5, 1, 12, 0, 0, TimeSpan.Zero));
    }
}
