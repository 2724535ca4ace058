/*
 * Fetches content packages into the device cache and opens them, as routines that a caller steps
 * while the blocking work runs on pool threads. The download packet settles for a cached copy that
 * passes its check; otherwise it fills a partial file through HttpTransfer, then has BundleCache
 * commit that file under the verifier's judgement. The load packet works from the cache alone, so
 * a package has to be there before it runs. Both check the bytes before the opener sees them, hand
 * the outcome to their result handler, and then call the callback they were given.
 */
using System.Collections;
using System.Net;
using System.Net.Http.Headers;

/// <summary>What a package must prove before it is used: given its file's bytes, null when they are good, else the reason.</summary>
public delegate string? BundleVerifier(byte[] bytes);

/// <summary>Opens a verified package file's bytes into what the caller uses (a loaded package, the manifest); null with the reason.</summary>
public delegate object? BundleOpener(string bundleName, Hash128 hash, byte[] bytes, out string error);

/// <summary>
/// Brings one package (name, hash) into the device cache: from the cache when a verified copy is there, else over
/// HTTP into a temporary file, resumed with a byte range after a broken connection, then verified and moved in.
/// </summary>
public sealed class BundleDownloadPacket : BasedPacket
{
    /// <summary>Tries at one package within one packet; a connection that breaks again and again gives up.</summary>
    public const int kMAX_ATTEMPTS = 3;
    private const int kBUFFER_SIZE = 81920;

    /// <summary>
    /// Receives error, name, address, hash and opened package. On failure the address is empty and
    /// the hash zero, so a handler can rely only on the error and the name; on success the package
    /// is still null if nothing was to be opened.
    /// </summary>
    public Action<string?, string, string, Hash128, object?>? m_Result;
    public string m_BundleName;
    /// <summary>The engine's own archive checksum; the content hash and SHA-256 do that work here, so 0 (no check).</summary>
    public uint m_CRC;
    public Hash128 m_Hash;
    /// <summary>
    /// When true the package is only brought into the cache: the opener is not run and the handler
    /// gets a null package.
    /// </summary>
    public bool m_IsAutoRelease;
    /// <summary>
    /// Runs on a pool thread, as does the opener, so neither may count on being on the thread that
    /// steps Execute.
    /// </summary>
    public BundleVerifier m_Verify;
    public BundleOpener? m_Open;

    public BundleDownloadPacket(string bundleName, string url, Hash128 hash, bool isAutoRelease, BundleVerifier verify, BundleOpener? open,
        Action<string?, string, string, Hash128, object?>? result)
    {
        m_BundleName = bundleName;
        m_Path = url;
        m_Hash = hash;
        m_IsAutoRelease = isAutoRelease;
        m_Verify = verify;
        m_Open = open;
        m_Result = result;
    }

    /// <summary>
    /// Yields null while a worker is busy, so the stepping thread is not blocked. Each ending hands
    /// over its result or failure before it calls the callback.
    /// </summary>
    public override IEnumerator Execute(Action callback)
    {
        var cached = BundleCache.FileOf(m_BundleName, m_Hash);
        var partial = BundleCache.PartialFileOf(m_BundleName, m_Hash);
        if (cached == null || partial == null)
        {
            Fail($"'{m_BundleName}' is not a usable package name");
            callback();
            yield break;
        }

        // A verified copy is used as it is; a damaged one is thrown away and fetched again.
        string? error = null;
        object? package = null;
        bool have = false;
        if (File.Exists(cached))
        {
            var check = Task.Run(() => CheckCached(cached));
            while (!check.IsCompleted) yield return null;
            (have, package, error) = check.Result;
            if (!have) SDebug.LogWarning($"package cache: '{m_BundleName}' {error}; downloading it again");
            error = null;
        }

        if (!have)
        {
            // The tries share one partial file, so a later one carries on from what an earlier one
            // left: if the first breaks after 1000 bytes, the second asks for byte 1000 onwards.
            // Any error uses up a try, including an answer that makes the download start over.
            for (int attempt = 1; attempt <= kMAX_ATTEMPTS; attempt++)
            {
                var transfer = StartTransfer(partial);
                while (!transfer.IsDone)
                {
                    InvokeProgress(transfer.Progress);
                    yield return null;
                }
                error = transfer.Error;
                if (error == null) break;
                SDebug.LogWarning($"package '{m_BundleName}': download broke off ({error}), try {attempt} of {kMAX_ATTEMPTS}");
            }
            // Only a complete transfer is committed. A refusal by the verifier comes after the
            // loop, so it ends the packet instead of using another try.
            if (error == null)
            {
                var commit = Task.Run(() => CommitAndOpen(partial));
                while (!commit.IsCompleted) yield return null;
                (package, error) = commit.Result;
            }
        }

        if (error != null)
        {
            SDebug.LogError($"package '{m_BundleName}' ({m_Path}): {error}");
            Fail(error);
            callback();
            yield break;
        }
        InvokeProgress(1f);
        // The handler is cleared before it is called, so it cannot be called a second time;
        // catching what it throws lets the callback still run.
        var result = m_Result;
        m_Result = null;
        try { result?.Invoke(null, m_BundleName, m_Path, m_Hash, m_IsAutoRelease ? null : package); }
        catch (Exception e) { SDebug.LogError($"package '{m_BundleName}': result handler failed: {e}"); }
        callback();
    }

    // Every other queued packet goes too: the next check rebuilds both lists.
    private void Fail(string error)
    {
        // Report works on local copies, so it still reaches the handler if it is run after
        // DisposePacket has cleared the field.
        var result = m_Result;
        m_Result = null;
        var name = m_BundleName;
        void Report()
        {
            try { result?.Invoke(error, name, string.Empty, Hash128.Zero, null); }
            catch (Exception e) { SDebug.LogError($"package '{name}': result handler failed: {e}"); }
        }
        if (PacketManager.HasInstance) PacketManager.Instance.ResDownloadError(Report);
        else Report();
    }

    /// <summary>
    /// Have = false sends Execute on to the download. A refused or unopenable file is deleted
    /// first, while one that could not be read is left in place.
    /// </summary>
    private (bool Have, object? Package, string? Error) CheckCached(string file)
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            var refusal = m_Verify(bytes);
            if (refusal != null)
            {
                BundleCache.TryDelete(file);
                return (false, null, refusal);
            }
            if (m_IsAutoRelease || m_Open == null) return (true, null, null);
            var package = m_Open(m_BundleName, m_Hash, bytes, out var error);
            if (package == null) BundleCache.TryDelete(file);
            return (package != null, package, package == null ? error : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (false, null, $"could not be read: {e.Message}");
        }
    }

    private (object? Package, string? Error) CommitAndOpen(string partial)
    {
        // Keeps the very bytes the verifier accepted, so the opener gets those and the file need
        // not be read again.
        byte[]? verified = null;
        var refusal = BundleCache.Commit(m_BundleName, m_Hash, partial, bytes =>
        {
            var why = m_Verify(bytes);
            if (why == null) verified = bytes;
            return why;
        });
        if (refusal != null) return (null, $"refused and deleted: {refusal}");
        if (m_IsAutoRelease || m_Open == null || verified == null) return (null, null);
        var package = m_Open(m_BundleName, m_Hash, verified, out var error);
        if (package != null) return (package, null);
        // It matched its hash yet will not open: nothing in the cache may stay that cannot be used.
        BundleCache.ClearCachedVersions(m_BundleName);
        return (null, error);
    }

    private HttpTransfer StartTransfer(string partial)
    {
        // Local paths are tested first and copied whole; only http and https addresses can resume.
        if (IsLocalPath(m_Path, out var local)) return HttpTransfer.StartFileCopy(local, partial);
        if (!Uri.TryCreate(m_Path, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return HttpTransfer.Failed($"bad address '{m_Path}'");
        // The partial file's length is the offset to resume from. With 81920 bytes on disk the
        // request asks for "bytes=81920-"; with none it carries no range and gets the whole file.
        long have = 0;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
            if (File.Exists(partial)) have = new FileInfo(partial).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return HttpTransfer.Failed($"download folder not usable: {e.Message}");
        }
        var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
        // Status 416 has to reach WriteBody, which deletes the partial file; treated as a plain
        // HTTP error, it would leave the file there and the next try would ask for the same range.
        return HttpTransfer.Start(PacketManager.Client, request, (response, count) => WriteBody(response, partial, have, count), acceptRangeNotSatisfiable: true);
    }

    private static async Task<string?> WriteBody(HttpResponseMessage response, string partial, long have, Action<long, long> count)
    {
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            // What we hold is no beginning of the file the server has now; start over on the next try.
            File.Delete(partial);
            return "the server refused to resume; starting over";
        }
        // Appending is right only if the answer starts exactly where the file ends. A plain 200
        // carries the whole file, so it falls through and overwrites the partial one.
        bool resumed = response.StatusCode == HttpStatusCode.PartialContent && have > 0
                       && response.Content.Headers.ContentRange is { From: { } from } && from == have;
        if (response.StatusCode == HttpStatusCode.PartialContent && !resumed)
        {
            File.Delete(partial);
            return "the server resumed from another place; starting over";
        }
        long start = resumed ? have : 0;
        var length = response.Content.Headers.ContentLength;
        // A resumed answer's length covers only the remainder: with 1000 bytes held and 4000 to
        // come, the count starts at 1000 of 5000. An unknown length is passed as -1, which leaves
        // progress at 0 until done.
        count(start, length is { } l ? start + l : -1);
        await using var file = new FileStream(partial, resumed ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, kBUFFER_SIZE, useAsync: true);
        long written = await HttpTransfer.CopyBody(response, file, count).ConfigureAwait(false);
        await file.FlushAsync().ConfigureAwait(false);
        // Compares this answer's bytes alone, without those held before. The short file stays, so
        // the next try can resume it.
        if (length is { } expected && written != expected) return $"the answer ended after {written} of {expected} bytes";
        return null;
    }

    internal static bool IsLocalPath(string path, out string local)
    {
        local = path;
        if (Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            local = uri.LocalPath;
            return true;
        }
        return Path.IsPathFullyQualified(path);
    }

    /// <summary>
    /// With the handler gone, a routine stepped further after disposal finishes without reporting.
    /// </summary>
    public override void DisposePacket()
    {
        base.DisposePacket();
        m_Result = null;
        m_Open = null;
    }
}

/// <summary>Opens one cached package into memory, after checking its bytes again.</summary>
public sealed class BundleLoadPacket : BasedPacket
{
    public Action<string?, string, object?>? m_Result;
    public string m_BundleName;
    public uint m_CRC;
    public Hash128 m_Hash;
    public bool m_IsAutoRelease;
    public BundleVerifier m_Verify;
    public BundleOpener m_Open;

    public BundleLoadPacket(string bundleName, string url, Hash128 hash, BundleVerifier verify, BundleOpener open, Action<string?, string, object?>? result)
    {
        m_BundleName = bundleName;
        m_Path = url;
        m_Hash = hash;
        m_Verify = verify;
        m_Open = open;
        m_Result = result;
    }

    /// <summary>
    /// Nothing is downloaded here: a missing or refused copy is reported as an error, and progress
    /// reaches 1 only on success.
    /// </summary>
    public override IEnumerator Execute(Action callback)
    {
        InvokeProgress(0f);
        var load = Task.Run(Load);
        while (!load.IsCompleted) yield return null;
        var (package, error) = load.Result;
        if (error != null) SDebug.LogError($"package '{m_BundleName}' could not be loaded: {error}");
        else InvokeProgress(1f);
        var result = m_Result;
        m_Result = null;
        try { result?.Invoke(error, m_BundleName, package); }
        catch (Exception e) { SDebug.LogError($"package '{m_BundleName}': result handler failed: {e}"); }
        callback();
    }

    /// <summary>
    /// A copy that fails its check is deleted, whereas one that passes but will not open stays in
    /// the cache and only its error is returned.
    /// </summary>
    private (object? Package, string? Error) Load()
    {
        var file = BundleCache.FileOf(m_BundleName, m_Hash);
        if (file == null || !File.Exists(file)) return (null, "it is not in the cache");
        try
        {
            var bytes = File.ReadAllBytes(file);
            var refusal = m_Verify(bytes);
            if (refusal != null)
            {
                BundleCache.TryDelete(file);
                return (null, $"the cached copy failed its check and was deleted: {refusal}");
            }
            var package = m_Open(m_BundleName, m_Hash, bytes, out var error);
            return package == null ? (null, error) : (package, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
    }

    public override void DisposePacket()
    {
        base.DisposePacket();
        m_Result = null;
    }
}
