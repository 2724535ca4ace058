/// <summary>
/// Addresses from outside the game (the server's mail and notices, settings files) that may be handed to the
/// system browser: web pages only, never a file or another program's scheme.
/// </summary>
public static class WebAddress
{
    private const int kMAX_LENGTH = 2048;

    /// <summary>
    /// An absolute http or https address with a host, at most 2048 characters and without spaces or control
    /// characters inside; spaces around it are dropped.
    /// </summary>
    public static bool TryParse(string? url, out Uri uri)
    {
        uri = null!;
        var text = url?.Trim();
        if (string.IsNullOrEmpty(text) || text.Length > kMAX_LENGTH) return false;
        if (text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) return false;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeHttp || string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    public static bool IsWebAddress(string? url) => TryParse(url, out _);
}
