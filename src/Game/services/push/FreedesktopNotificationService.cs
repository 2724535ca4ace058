using System.Diagnostics;
using Engine;

/// <summary>
/// Freedesktop notifications through the desktop's own "notify-send" program. The title and text come from the
/// text tables, so they only ever travel as separate process arguments after "--": no shell, no command line
/// to split, and a text starting with "-" is never read as an option.
/// </summary>
public sealed class FreedesktopNotificationService : INotificationService
{
    public const string kPROGRAM = "notify-send";
    /// <summary>Long texts are cut: a notification bubble shows a few lines at most.</summary>
    public const int kMAX_TEXT_LENGTH = 500;

    private readonly string m_ProgramPath;
    private readonly string m_AppName;

    public FreedesktopNotificationService(string programPath, string appName)
    {
        m_ProgramPath = programPath;
        m_AppName = appName;
    }

    public string Name => $"freedesktop ({m_ProgramPath})";

    /// <summary>The desktop asks nobody: notifications are allowed unless the player turns them off there.</summary>
    public kNOTIFICATION_PERMISSION RequestPermission() => kNOTIFICATION_PERMISSION.Allowed;

    public kNOTIFICATION_PERMISSION PermissionStatus => kNOTIFICATION_PERMISSION.Allowed;

    /// <summary>The service when this machine has "notify-send" on its PATH (Linux desktops); null otherwise.</summary>
    public static FreedesktopNotificationService? TryCreate()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var path = FindOnPath(kPROGRAM, Environment.GetEnvironmentVariable("PATH"));
        return path == null ? null : new FreedesktopNotificationService(path, Application.ProductName);
    }

    /// <summary>The first executable file of that name in the PATH's folders; relative folders are skipped.</summary>
    public static string? FindOnPath(string program, string? pathVariable)
    {
        if (string.IsNullOrEmpty(pathVariable)) return null;
        foreach (var dir in pathVariable.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // A relative PATH entry would run whatever the current folder holds under that name.
            if (!Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, program);
            try
            {
                if (!File.Exists(candidate)) continue;
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) == 0) continue;
                return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>The process to start for one notification: the program with its arguments, never a shell.</summary>
    public ProcessStartInfo BuildStartInfo(string title, string text)
    {
        var psi = new ProcessStartInfo(m_ProgramPath)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        psi.ArgumentList.Add("--app-name=" + Clean(m_AppName));
        psi.ArgumentList.Add("--");
        psi.ArgumentList.Add(Clean(title));
        psi.ArgumentList.Add(Clean(text));
        return psi;
    }

    public bool Show(string title, string text, int id)
    {
        try
        {
            using var process = Process.Start(BuildStartInfo(title, text));
            if (process != null) return true;
            Log.Warning($"notifications: {m_ProgramPath} did not start for notification {id}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"notifications: {m_ProgramPath} failed for notification {id}: {e.Message}");
        }
        return false;
    }

    /// <summary>Control characters (other than line breaks) and NULs cannot travel in an argument; long texts are cut.</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var chars = text.Where(c => c == '\n' || !char.IsControl(c)).Take(kMAX_TEXT_LENGTH).ToArray();
        return new string(chars);
    }
}
