/// <summary>
/// The Apple identity and app-tracking bridges. This build has neither service, so every request answers at once
/// with its failure value: a caller waiting for Apple would otherwise wait for ever.
/// </summary>
public sealed class IOSManager : SingletonGameObject<IOSManager>
{
    /// <summary>The tracking state when nobody could be asked ("not determined").</summary>
    public const int kAPP_TRACKING_NOT_DETERMINED = 0;

    public Action<string>? m_SignInCallback;
    public Action<bool>? m_ResultCallback;
    public Action<int>? m_AppTrackingCallback;

    /// <summary>Answers with the empty token: there is no Apple sign-in here.</summary>
    public void ReqSignInWithApple(Action<string>? callback) => Answer(callback, "Apple sign-in");

    public void ReqSignInWithGameCenter(Action<string>? callback) => Answer(callback, "Game Center sign-in");

    /// <summary>Reports that the bridge could not start.</summary>
    public void Initialization(Action<bool>? callback)
    {
        m_ResultCallback = null;
        callback?.Invoke(false);
    }

    public void AppTrackingSetting(Action<int>? callback)
    {
        m_AppTrackingCallback = callback;
        ReceiveAppTracking(kAPP_TRACKING_NOT_DETERMINED.ToString());
    }

    /// <summary>The bridge's answer as text; handed once to the waiting callback.</summary>
    public void ReceiveAppTracking(string? state)
    {
        if (!int.TryParse(state, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int value))
        {
            SDebug.LogWarning($"IOSManager: tracking state '{state}' is not a number; taken as not determined");
            value = kAPP_TRACKING_NOT_DETERMINED;
        }
        var callback = m_AppTrackingCallback;
        m_AppTrackingCallback = null;
        callback?.Invoke(value);
    }

    public string GetNonce() => string.Empty;

    private void Answer(Action<string>? callback, string what)
    {
        SDebug.Log($"IOSManager: {what} is not available on this device");
        m_SignInCallback = null;
        callback?.Invoke(string.Empty);
    }

    public override void DisposeObject()
    {
        m_SignInCallback = null;
        m_ResultCallback = null;
        m_AppTrackingCallback = null;
        base.DisposeObject();
    }
}
