namespace Vendors.WebView;

/// <summary>Which addresses may leave the game for a browser: absolute http and https URLs with a host, nothing else.</summary>
public static class WebAddress
{
    public static bool IsWebUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);
    }

    /// <summary>The address as it may be logged: one line, cut short.</summary>
    public static string ForLog(string? url)
    {
        if (url is null) return "(none)";
        var chars = url.Select(c => char.IsControl(c) ? '?' : c).Take(200).ToArray();
        return new string(chars) + (url.Length > 200 ? "…" : "");
    }
}
