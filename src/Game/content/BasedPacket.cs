using System.Collections;
using System.Text;

/// <summary>
/// One plain HTTP request of the packet queue. The queue runs it once through <see cref="Execute"/> and disposes
/// it after its result handler has been told.
/// </summary>
public abstract class BasedPacket
{
    public Action<float>? m_OnProgress;
    public string m_Path = string.Empty;

    /// <summary>The routine that performs the request; it calls <paramref name="callback"/> once it has finished, whatever the outcome.</summary>
    public abstract IEnumerator Execute(Action callback);

    public virtual void DisposePacket() => m_OnProgress = null;

    public void SetPath(string url) => m_Path = url ?? string.Empty;

    public string GetPath() => m_Path;

    public void SetProgressCallback(Action<float>? handler) => m_OnProgress = handler;

    public void InvokeProgress(float progress)
    {
        var handler = m_OnProgress;
        if (handler == null) return;
        try { handler(progress); }
        catch (Exception e) { SDebug.LogError($"packet '{m_Path}': progress handler failed: {e.Message}"); }
    }
}

/// <summary>Form fields and the headers that go with a form post.</summary>
public sealed class PacketForm
{
    public readonly List<KeyValuePair<string, string>> m_Fields = new();
    public readonly Dictionary<string, string> m_Headers = new(StringComparer.OrdinalIgnoreCase);
}

/// <summary>A request answered with data: a form post, a JSON post or a GET, in that order of precedence.</summary>
public abstract class DataPacket : BasedPacket
{
    public const string kJSON_CONTENT_TYPE = "application/json";

    public PacketForm? m_Form;
    public string? m_Body;

    public void AddParameter(string key, string value) => (m_Form ??= new PacketForm()).m_Fields.Add(new(key ?? string.Empty, value ?? string.Empty));

    public void AddHeader(string key, string value)
    {
        if (string.IsNullOrEmpty(key)) return;
        (m_Form ??= new PacketForm()).m_Headers[key] = value ?? string.Empty;
    }

    public void AddBody(string json) => m_Body = json;

    /// <summary>The request this packet sends; null when its path is not an http(s) address.</summary>
    public HttpRequestMessage? BuildRequest()
    {
        if (!Uri.TryCreate(m_Path, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        if (m_Form != null)
        {
            var post = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new FormUrlEncodedContent(m_Form.m_Fields) };
            foreach (var (key, value) in m_Form.m_Headers)
                if (!post.Headers.TryAddWithoutValidation(key, value)) post.Content.Headers.TryAddWithoutValidation(key, value);
            return post;
        }
        if (!string.IsNullOrEmpty(m_Body))
            return new HttpRequestMessage(HttpMethod.Post, uri) { Content = new StringContent(m_Body, Encoding.UTF8, kJSON_CONTENT_TYPE) };
        return new HttpRequestMessage(HttpMethod.Get, uri);
    }

    public override IEnumerator Execute(Action callback)
    {
        HttpTransfer transfer;
        if (m_Form == null && string.IsNullOrEmpty(m_Body) && BundleDownloadPacket.IsLocalPath(m_Path, out var local))
            transfer = HttpTransfer.StartFile(local);
        else if (BuildRequest() is { } request)
            transfer = HttpTransfer.Start(PacketManager.Client, request);
        else
        {
            SDebug.LogError($"packet: '{m_Path}' is not an http(s) address");
            Report($"bad address '{m_Path}'", null);
            callback();
            yield break;
        }
        while (true)
        {
            InvokeProgress(transfer.Progress);
            if (transfer.IsDone) break;
            yield return null;
        }
        if (transfer.Error != null) SDebug.LogWarning($"packet '{m_Path}' failed: {transfer.Error}");
        Report(transfer.Error, transfer.Error == null ? transfer.Data ?? Array.Empty<byte>() : null);
        callback();
    }

    /// <summary>Hands the outcome to the result handler: an error text, or null and the body.</summary>
    protected abstract void Report(string? error, byte[]? data);

    public override void DisposePacket()
    {
        base.DisposePacket();
        m_Form = null;
        m_Body = null;
    }
}

/// <summary>A request answered with bytes: (error, data), the data none on error.</summary>
public sealed class BytesPacket : DataPacket
{
    public Action<string?, byte[]?>? m_Result;

    public BytesPacket(Action<string?, byte[]?>? callback) => m_Result = callback;

    protected override void Report(string? error, byte[]? data)
    {
        try { m_Result?.Invoke(error, data); }
        catch (Exception e) { SDebug.LogError($"packet '{m_Path}': result handler failed: {e}"); }
    }

    public override void DisposePacket()
    {
        base.DisposePacket();
        m_Result = null;
    }
}

/// <summary>A request answered with text (UTF-8): (error, text), the text empty on error.</summary>
public sealed class TextPacket : DataPacket
{
    public Action<string?, string>? m_Result;

    public TextPacket(Action<string?, string>? callback) => m_Result = callback;

    protected override void Report(string? error, byte[]? data)
    {
        try { m_Result?.Invoke(error, data == null ? string.Empty : BundleObjectSource.DecodeText(data)); }
        catch (Exception e) { SDebug.LogError($"packet '{m_Path}': result handler failed: {e}"); }
    }

    public override void DisposePacket()
    {
        base.DisposePacket();
        m_Result = null;
    }
}
