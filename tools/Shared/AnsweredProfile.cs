using Engine.Core;
using Engine.Data;
using Vendors.Consent;

namespace Tools;

/// <summary>A returning player's data folder for the screenshot tools: privacy window and consent form already answered.</summary>
internal static class AnsweredProfile
{
    /// <summary>Opens the store in --data-dir (or a fresh temporary folder named after the tool) and returns the folder.</summary>
    public static string Open(string[] args, string tool)
    {
        string data = ToolArgs.Get(args, "--data-dir") ?? Path.Combine(Path.GetTempPath(), tool + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Application.DataPath = data;
        PreferenceStore.Open(data);
        PreferenceStore.SetInt("ZorvaneGDPR", 1);
        PreferenceStore.SetInt("ZorvaneTcfGDPR", 1);
        ConsentStrings.Write(ConsentChoice.AcceptAll(), DateTimeOffset.UtcNow);
        return data;
    }
}
