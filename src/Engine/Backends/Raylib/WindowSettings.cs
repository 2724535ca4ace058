using System.Text.Json;

namespace Engine.Backends;

/// <summary>The windowed size (kept while full screen, for the way back) and whether the window was full screen.</summary>
public readonly record struct WindowState(int Width, int Height, bool FullScreen);

/// <summary>
/// The window size and full-screen state the player left the game at, kept in a small JSON file in the user
/// data folder so the next run opens the same way. A missing or broken file just means "use the default size".
/// </summary>
public static class WindowSettings
{
    public const string FileName = "window.json";
    public const int MinSize = 160;
    public const int MaxSize = 16384;

    public static string DefaultPath => Path.Combine(Application.PersistentDataPath, FileName);

    public static WindowState? Load(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object &&
                root.TryGetProperty("width", out var w) && w.ValueKind == JsonValueKind.Number && w.TryGetInt32(out int width) &&
                root.TryGetProperty("height", out var h) && h.ValueKind == JsonValueKind.Number && h.TryGetInt32(out int height) &&
                IsPlausible(width, height))
            {
                bool full = root.TryGetProperty("fullScreen", out var f) && f.ValueKind == JsonValueKind.True;
                return new WindowState(width, height, full);
            }
            Log.Warning($"window settings {path}: no usable width and height; opening at the default size");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"window settings {path} could not be read ({e.Message}); opening at the default size");
        }
        return null;
    }

    /// <summary>Writes the state atomically; false (logged) when it is implausible or cannot be written.</summary>
    public static bool Save(string path, WindowState state)
    {
        if (!IsPlausible(state.Width, state.Height)) return false;
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new { width = state.Width, height = state.Height, fullScreen = state.FullScreen });
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"window settings {path} could not be written: {e.Message}");
            return false;
        }
    }

    public static bool IsPlausible(int width, int height) =>
        width >= MinSize && height >= MinSize && width <= MaxSize && height <= MaxSize;

    /// <summary>
    /// The opening size on a monitor of the given size: about 85 % of its height in the canvas's 720:1280
    /// shape, narrowed if the monitor is not wide enough.
    /// </summary>
    public static (int Width, int Height) DefaultFor(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (540, 960);
        int h = (int)(monitorHeight * 0.85f);
        // Rounded up, so the shape is never a hair taller than 720:1280 and the canvas stays 1280 tall.
        int w = CeilDiv(h * Screen.ReferenceWidth, Screen.MinHeight);
        int maxW = (int)(monitorWidth * 0.95f);
        if (w > maxW)
        {
            w = maxW;
            h = w * Screen.MinHeight / Screen.ReferenceWidth;
        }
        return (Math.Max(MinSize, w), Math.Max(MinSize, h));
    }

    private static int CeilDiv(int a, int b) => (a + b - 1) / b;

    /// <summary>"WxH" as people type it (e.g. 540x960); false for anything else.</summary>
    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        return parts.Length == 2 &&
               int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width) &&
               int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height) &&
               IsPlausible(width, height);
    }
}
