using System.Diagnostics;
using Engine.Diagnostics;

namespace Desktop.Window;

/// <summary>Opens web addresses in the user's browser; anything but an absolute http(s) address is refused.</summary>
public static class SystemBrowser
{
    public static bool IsWebAddress(string url, out Uri uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public static void Open(string url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            // The address is outside text: escaped, so it cannot forge a log line of its own.
            Log.Warning($"Refused to open '{Vendors.WebView.WebAddress.ForLog(url)}': not an http or https address.");
            return;
        }
        try
        {
            // The address goes as one argument, never through a shell.
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false };
            using var _ = Process.Start(start);
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open the browser for {Vendors.WebView.WebAddress.ForLog(uri.AbsoluteUri)}: {e.Message}");
        }
    }
}
