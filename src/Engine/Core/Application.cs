namespace Engine;

/// <summary>Application-wide settings and events: focus, target frame rate, sleep, quitting, folders.</summary>
public static class Application
{
    public static int TargetFrameRate { get; set; } = 60;
    /// <summary>Keep the display awake (desktop: a hint the backend may honour).</summary>
    public static bool KeepScreenOn { get; set; }
    public static bool IsPlaying { get; internal set; }
    public static bool HasFocus { get; private set; } = true;
    public static bool QuitRequested { get; private set; }
    public static string Version { get; set; } = "1.0.0";
    public static string ProductName { get; set; } = "Brindle";
    public static string Platform { get; set; } = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    /// <summary>Folder of the application's own resources (templates, textures, texts that ship with it).</summary>
    public static string DataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    private static string? s_PersistentDataPath;

    /// <summary>The user's data folder for settings and caches; created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (s_PersistentDataPath == null)
            {
                var root = Environment.GetEnvironmentVariable("BRINDLE_DATA_DIR");
                if (string.IsNullOrEmpty(root))
                    root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), ProductName);
                s_PersistentDataPath = root;
            }
            Directory.CreateDirectory(s_PersistentDataPath);
            return s_PersistentDataPath;
        }
        set => s_PersistentDataPath = value;
    }

    /// <summary>Raised on the main thread when the window loses or regains focus.</summary>
    public static event Action<bool>? FocusChanged;
    public static event Action? Quitting;

    public static void Quit() => QuitRequested = true;

    internal static void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        try { FocusChanged?.Invoke(hasFocus); }
        catch (Exception e) { Log.Error($"focus listener failed: {e}"); }
        Scene.RaiseFocus(hasFocus);
    }

    internal static void RaiseQuitting()
    {
        try { Quitting?.Invoke(); } catch (Exception e) { Log.Error($"quit listener failed: {e}"); }
    }

    internal static void Reset()
    {
        QuitRequested = false;
        HasFocus = true;
    }

    /// <summary>Opens a URL with the system (browser, mail client). Returns false when nothing could open it.</summary>
    public static bool OpenURL(string url)
    {
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new System.Diagnostics.ProcessStartInfo(url) { UseShellExecute = true }
                : new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(url);
            System.Diagnostics.Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"could not open {url}: {e.Message}");
            return false;
        }
    }
}
