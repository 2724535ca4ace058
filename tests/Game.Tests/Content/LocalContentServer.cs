using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.Content;

/// <summary>One request the local server saw.</summary>
public sealed record SeenRequest(string Method, string Path, string? Range, string? ContentType, string Body);

/// <summary>
/// A real HTTP server on loopback serving files from memory, with byte ranges; it can be told to cut the next
/// answer of a file short (the connection drops mid-body) to show an interrupted download.
/// </summary>
public sealed class LocalContentServer : IDisposable
{
    private readonly HttpListener m_Listener = new();
    private readonly ConcurrentDictionary<string, byte[]> m_Files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> m_CutAfter = new(StringComparer.Ordinal);
    private readonly Task m_Loop;

    public ConcurrentQueue<SeenRequest> Requests { get; } = new();
    public string BaseUrl { get; }

    public LocalContentServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var prefix = $"http://127.0.0.1:{port}/";
            try
            {
                m_Listener.Prefixes.Clear();
                m_Listener.Prefixes.Add(prefix);
                m_Listener.Start();
                BaseUrl = prefix;
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        m_Loop = Task.Run(Serve);
    }

    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    public void Put(string path, byte[] bytes) => m_Files[path.TrimStart('/')] = bytes;

    public void Put(string path, string text) => Put(path, Encoding.UTF8.GetBytes(text));

    public void Remove(string path) => m_Files.TryRemove(path.TrimStart('/'), out _);

    /// <summary>The next full answer of <paramref name="path"/> stops after this many body bytes.</summary>
    public void CutNextAfter(string path, int bytes) => m_CutAfter[path.TrimStart('/')] = bytes;

    public int CountOf(string pathEnd) => Requests.Count(r => r.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    private async Task Serve()
    {
        while (m_Listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await m_Listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        string body;
        using (var reader = new StreamReader(request.InputStream, Encoding.UTF8)) body = reader.ReadToEnd();
        var path = request.Url!.AbsolutePath.TrimStart('/');
        var range = request.Headers["Range"];
        Requests.Enqueue(new SeenRequest(request.HttpMethod, path, range, request.ContentType, body));
        try
        {
            if (!m_Files.TryGetValue(path, out var bytes))
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            long from = 0;
            if (range != null && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
                && long.TryParse(range["bytes=".Length..^1], out var start))
            {
                if (start >= bytes.Length)
                {
                    response.StatusCode = 416;
                    response.Close();
                    return;
                }
                from = start;
                response.StatusCode = 206;
                response.AddHeader("Content-Range", $"bytes {start}-{bytes.Length - 1}/{bytes.Length}");
            }
            var length = bytes.Length - from;
            response.ContentLength64 = length;
            if (from == 0 && m_CutAfter.TryRemove(path, out var cut))
            {
                response.OutputStream.Write(bytes, 0, Math.Min(cut, bytes.Length));
                response.OutputStream.Flush();
                // Dropping the connection mid-body: the client sees fewer bytes than it was promised.
                response.Abort();
                return;
            }
            response.OutputStream.Write(bytes, (int)from, (int)length);
            response.Close();
        }
        catch (Exception) { try { response.Abort(); } catch (Exception) { } }
    }

    public void Dispose()
    {
        try { m_Listener.Stop(); } catch (ObjectDisposedException) { }
        m_Listener.Close();
        try { m_Loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}

/// <summary>A small signed content version, built with the shared package format, that a test can then break.</summary>
public sealed class TestContent : IDisposable
{
    public const int kVERSION = 7;
    public const string kROOT = PackageEntryName.kRESOURCE_ROOT;

    public ContentSigningKey Key { get; } = ContentSigningKey.Create();
    public Dictionary<string, byte[]> Packages { get; } = new(StringComparer.Ordinal);
    public AssetBundleManifest Manifest { get; private set; } = new();
    public byte[] ManifestPackage { get; private set; } = [];
    public BundleJsonData List { get; private set; } = new();

    /// <summary>Packages by name with their assets (path below the resource root → text).</summary>
    public TestContent(params (string Name, (string Path, string Text)[] Assets)[] packages)
    {
        foreach (var (name, assets) in packages)
            Packages[name] = PackageArchive.ToBytes(assets.Select(a => new PackageAsset(kROOT + a.Path, Encoding.UTF8.GetBytes(a.Text))));
        Sign();
    }

    public static TestContent Demo(string scriptsText = "[1]") => new(
        ("scripts", [("Scripts/STRING_SERVER.json", scriptsText), ("Scripts/VALUE.json", "[]")]),
        ("bg", [("Textures/BG/room.txt", "a room")]),
        ("sfx", [("Sounds/SFX/ding.txt", kLONG_TEXT)]));

    /// <summary>Writes the manifest (name, hash, size, SHA-256 of every package) and the list, signed with <paramref name="key"/>.</summary>
    public void Sign(ContentSigningKey? key = null)
    {
        Manifest = new AssetBundleManifest { m_ContentVersion = kVERSION };
        var list = new BundleJsonData { MANIFEST_NAME = AssetBundleManifest.kDEFAULT_PACKAGE_NAME };
        foreach (var (name, bytes) in Packages)
        {
            using var reader = PackageReader.Open(bytes, out _, _ => true)!;
            var assets = reader.EntryNames.Select(n => new PackageAsset(n, reader.ReadBytes(n, out _)!)).ToArray();
            Manifest.m_ListOfBundle.Add(new BundleManifestEntry(name, PackageArchive.ComputeContentHash(assets), bytes.Length, PackageVerifier.Sha256Hex(bytes)));
            list.BUNDLE_SIZE[name] = bytes.Length;
            list.TOTAL_SIZE += bytes.Length;
        }
        ManifestPackage = Manifest.ToPackage(key ?? Key, out var hash);
        list.HASH = hash.ToString();
        List = list;
    }

    /// <summary>A text that does not compress much, so its package is large enough to cut in the middle.</summary>
    public static readonly string kLONG_TEXT = new(Enumerable.Range(0, 300_000).Select(i => (char)('a' + new Random(i).Next(26))).ToArray());

    public string Folder => $"AOS/{kVERSION}/";

    public void Publish(LocalContentServer server)
    {
        server.Put(Folder + BundleJsonData.kFILE_NAME, List.ToJsonBytes());
        server.Put(Folder + List.MANIFEST_NAME, ManifestPackage);
        foreach (var (name, bytes) in Packages) server.Put(Folder + name, bytes);
    }

    /// <summary>A package whose zip holds an entry named so that it would climb out of the resource root.</summary>
    public static byte[] EscapingPackage()
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = zip.CreateEntry(kROOT + "../../../evil.txt").Open();
            s.Write("boo"u8);
        }
        return buffer.ToArray();
    }

    public void Dispose() => Key.Dispose();
}
