using System.Net;

/// <summary>
/// One HTTP exchange running on a worker. The routine that owns it looks at it once a frame on the main thread:
/// the worker only writes its own fields, and publishes the outcome with a release store of <see cref="IsDone"/>,
/// so a main thread that sees it done also sees the result.
/// </summary>
public sealed class HttpTransfer
{
    private const int kBUFFER_SIZE = 81920;

    private long m_Received;
    private long m_Expected = -1;
    private int m_Done;

    /// <summary>The error text, or null on success. Read only once <see cref="IsDone"/>.</summary>
    public string? Error { get; private set; }
    /// <summary>The body, when it was read into memory. Read only once <see cref="IsDone"/>.</summary>
    public byte[]? Data { get; private set; }
    /// <summary>The answer's status code (0 when none came back).</summary>
    public int StatusCode { get; private set; }

    public bool IsDone => Volatile.Read(ref m_Done) != 0;

    /// <summary>Bytes of the body received so far.</summary>
    public long Received => Interlocked.Read(ref m_Received);

    /// <summary>0..1 of the body; 0 while the length is not known, 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (IsDone) return 1f;
            long expected = Interlocked.Read(ref m_Expected);
            if (expected <= 0) return 0f;
            return Math.Clamp((float)((double)Received / expected), 0f, 1f);
        }
    }

    /// <summary>Sends the request and reads the whole body into memory.</summary>
    public static HttpTransfer Start(HttpClient client, HttpRequestMessage request)
    {
        var transfer = new HttpTransfer();
        _ = Task.Run(() => transfer.RunToMemory(client, request));
        return transfer;
    }

    /// <summary>
    /// Sends the request and hands the answer to <paramref name="body"/> on the worker, which writes it where it
    /// belongs and returns null or an error text. <paramref name="body"/> gets a callback to count received bytes.
    /// </summary>
    public static HttpTransfer Start(HttpClient client, HttpRequestMessage request, Func<HttpResponseMessage, Action<long, long>, Task<string?>> body,
        bool acceptRangeNotSatisfiable = false)
    {
        var transfer = new HttpTransfer { m_AcceptRangeNotSatisfiable = acceptRangeNotSatisfiable };
        _ = Task.Run(() => transfer.RunWith(client, request, body));
        return transfer;
    }

    /// <summary>A transfer that has already failed (a request that could not even be made).</summary>
    public static HttpTransfer Failed(string error)
    {
        var transfer = new HttpTransfer { Error = error };
        Volatile.Write(ref transfer.m_Done, 1);
        return transfer;
    }

    /// <summary>Reads a local file into memory (content served from the application's own folder).</summary>
    public static HttpTransfer StartFile(string path)
    {
        var transfer = new HttpTransfer();
        _ = Task.Run(() =>
        {
            try { transfer.Data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                transfer.Error = e.Message;
            }
            Volatile.Write(ref transfer.m_Done, 1);
        });
        return transfer;
    }

    /// <summary>Copies a local file to <paramref name="destination"/>.</summary>
    public static HttpTransfer StartFileCopy(string path, string destination)
    {
        var transfer = new HttpTransfer();
        _ = Task.Run(() =>
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
                File.Copy(path, destination, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                transfer.Error = e.Message;
            }
            Volatile.Write(ref transfer.m_Done, 1);
        });
        return transfer;
    }

    private bool m_AcceptRangeNotSatisfiable;

    private async Task RunToMemory(HttpClient client, HttpRequestMessage request)
    {
        await RunWith(client, request, async (response, count) =>
        {
            var length = response.Content.Headers.ContentLength;
            count(0, length ?? -1);
            using var buffer = length is > 0 and < int.MaxValue ? new MemoryStream((int)length.Value) : new MemoryStream();
            await CopyBody(response, buffer, count).ConfigureAwait(false);
            Data = buffer.ToArray();
            return null;
        }).ConfigureAwait(false);
    }

    /// <summary>Copies the answer's body into <paramref name="to"/>, counting each piece as it comes; the bytes copied.</summary>
    public static async Task<long> CopyBody(HttpResponseMessage response, Stream to, Action<long, long> count)
    {
        await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        var chunk = new byte[kBUFFER_SIZE];
        long written = 0;
        int read;
        while ((read = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            await to.WriteAsync(chunk.AsMemory(0, read)).ConfigureAwait(false);
            written += read;
            count(read, -1);
        }
        return written;
    }

    private async Task RunWith(HttpClient client, HttpRequestMessage request, Func<HttpResponseMessage, Action<long, long>, Task<string?>> body)
    {
        string? error;
        try
        {
            using (request)
            using (var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false))
            {
                StatusCode = (int)response.StatusCode;
                bool handOver = response.IsSuccessStatusCode
                                || (m_AcceptRangeNotSatisfiable && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable);
                if (!handOver) error = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
                else error = await body(response, Count).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or OperationCanceledException
                                      or InvalidOperationException or UnauthorizedAccessException or WebException)
        {
            error = string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
        }
        Error = error;
        Volatile.Write(ref m_Done, 1);
    }

    // A negative received count is never passed; a non-negative expected length replaces the one known so far.
    private void Count(long received, long expected)
    {
        if (expected >= 0) Interlocked.Exchange(ref m_Expected, expected);
        if (received > 0) Interlocked.Add(ref m_Received, received);
    }
}
