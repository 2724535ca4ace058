using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using Engine;

/// <summary>The device calls: ids, URLs and mail, clipboard, quitting, screenshots (vibration: UtilManager.Vibrate.cs).</summary>
public sealed partial class UtilManager
{
    public Action? m_OpenURLCallback;

    /// <summary>Opens a URL with the system; the App or a test may swap it.</summary>
    public static Func<string, bool> UrlOpener = Application.OpenURL;

    /// <summary>Writes the canvas as PNG to a path; the window host sets it (the headless engine has no pixels).</summary>
    public static Func<string, bool>? ScreenShotWriter;

    /// <summary>What the support mail calls the device model; a desktop has no model name, so the OS stands in.</summary>
    public static string DeviceModel = $"{RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})";

    /// <summary>A random 128-bit id in Base64 without "/" (safe in paths and keys).</summary>
    public string GetNewGuid() => Convert.ToBase64String(Guid.NewGuid().ToByteArray()).Replace("/", "");

    /// <summary>Opens the URL; a callback runs once, the next time the application regains focus.</summary>
    public void OpenURL(string path, Action? resumeCallback = null)
    {
        if (resumeCallback != null)
        {
            m_OpenURLCallback = resumeCallback;
            // Off first, so that a second call before the regain does not listen twice.
            GameManager.OnApplicationFocusEvent -= OnResumeFromURL;
            GameManager.OnApplicationFocusEvent += OnResumeFromURL;
        }
        try { UrlOpener(path); }
        catch (Exception e) { Log.Error($"UtilManager: could not open '{path}': {e.Message}"); }
    }

    private void OnResumeFromURL(bool hasFocus)
    {
        if (!hasFocus) return;
        GameManager.OnApplicationFocusEvent -= OnResumeFromURL;
        var callback = m_OpenURLCallback;
        m_OpenURLCallback = null;
        callback?.Invoke();
    }

    /// <summary>Opens a support mail with the player's and the device's particulars above the caller's body.</summary>
    public void SendToMail(string address, string subject, string body, string uuid, object? loginType, object? bundleVer) =>
        OpenURL(BuildMailURL(address, subject, body, uuid, loginType, bundleVer));

    public string BuildMailURL(string address, string subject, string body, string uuid, object? loginType, object? bundleVer)
    {
        var sb = new StringBuilder();
        sb.Append("<br>\n-------------------------------------");
        sb.Append("<br>\nID : ").Append(uuid);
        sb.Append("<br>\nDEVICE MODEL : ").Append(DeviceModel);
        sb.Append("<br>\nVERSION : ").Append(Application.Version);
        sb.Append("<br>\nBUNDLE VERSION : ").Append(bundleVer);
        sb.Append("<br>\nPLATFORM : ").Append(Application.Platform);
        sb.Append("<br>\nLOGIN : ").Append(loginType);
        sb.Append("<br>\n-------------------------------------<br>\n");
        sb.Append(body);
        return "mailto:" + address + "?subject=" + EscapeURL(subject) + "&body=" + EscapeURL(sb.ToString());
    }

    /// <summary>Form escaping with "%20" for spaces: mail clients show a "+" literally.</summary>
    public string EscapeURL(string? text) => WebUtility.UrlEncode(text ?? "").Replace("+", "%20");

    public string Clipboard
    {
        get => Engine.Clipboard.Text;
        set => Engine.Clipboard.Text = value;
    }

    public void KillApp() => Application.Quit();

    /// <summary>Saves the canvas as "&lt;UTC time of day in ms&gt;.png" in the data folder; false when it was not written.</summary>
    public bool ScreenShot()
    {
        var name = $"{(long)DateTime.UtcNow.TimeOfDay.TotalMilliseconds}.png";
        var writer = ScreenShotWriter;
        if (writer == null)
        {
            Log.Warning($"UtilManager: no window to take screenshot {name} from");
            return false;
        }
        var path = Path.Combine(Application.PersistentDataPath, name);
        try { return writer(path); }
        catch (Exception e)
        {
            Log.Error($"UtilManager: screenshot {path} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>There is no Android API level on a desktop.</summary>
    public int GetAndoridAPILevel() => 0;
}
