using System.Collections;
using System.Globalization;
using Engine;

/// <summary>
/// Tells the server that the player is active: checked once a second of frame time, reported at most once a
/// minute, never while a report is in flight. A failed report is simply tried again at the next second.
/// </summary>
public sealed class ActiveUserTracker : SingletonGameObject<ActiveUserTracker>
{
    public const string kFUNCTION = "onUpdateActiveDT";
    /// <summary>A report goes out once the last accepted one is more than this old (ms).</summary>
    public const long kREPORT_INTERVAL = 59_999;

    public float m_Second;
    public bool m_IsRequest;

    protected override void Update()
    {
        m_Second += Time.DeltaTime;
        if (m_Second < 1f) return;
        m_Second -= 1f;
        CheckActiveTime();
    }

    /// <summary>The once-a-second check; the title screen also runs it right after sign-in.</summary>
    public void CheckActiveTime()
    {
        if (m_IsRequest) return;
        var data = DataManager.Instance;
        var user = data.UserData;
        if (data.ServerData == null || user == null) return;
        long now = NetworkManager.Instance.GetCurrentTime();
        if (now - user.ACTIVE_DT > kREPORT_INTERVAL) ReqUpdateUserData(now);
    }

    /// <summary>Reports the instant <paramref name="dt"/> (server time, ms); once accepted it becomes the record's ACTIVE_DT.</summary>
    public void ReqUpdateUserData(long dt)
    {
        m_IsRequest = true;
        var map = new List<KeyValuePair<string, string>>
        {
            new("UUID", NetworkManager.Instance.GetUUID()),
            new("PACKET", dt.ToString(CultureInfo.InvariantCulture)),
        };
        StartCoroutine(RequestFunction(kFUNCTION, map, isError =>
        {
            m_IsRequest = false;
            if (isError) return;
            var user = DataManager.Instance.UserData;
            if (user != null) user.ACTIVE_DT = dt;
        }));
    }

    /// <summary>
    /// The report's own waiting routine: no progress overlay. An empty answer counts as a failure, so that a
    /// report that said nothing does not keep the next one waiting for ever.
    /// </summary>
    public IEnumerator RequestFunction(string function, IReadOnlyList<KeyValuePair<string, string>> map, Action<bool> callback)
    {
        var functions = NetworkManager.Instance.FunctionsInstance;
        var call = new ServerCall(function, parseAnswer: false);
        call.Start(() => functions.Call(function, map));

        do yield return null;
        while (!call.IsDone);

        bool isError = call.IsError || string.IsNullOrEmpty(call.Text);
        if (call.IsError) SDebug.LogWarning($"ActiveUserTracker: '{function}' failed: {call.Problem}");
        try { callback(isError); }
        catch (Exception e) { SDebug.LogError($"ActiveUserTracker: the answer handler of '{function}' failed: {e}"); }
    }

    protected override void OnDestroy()
    {
        m_IsRequest = false;
        base.OnDestroy();
    }
}
