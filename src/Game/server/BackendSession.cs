using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// One sign-in as the back end handed it out. Immutable: a refresh or a link makes a new one, so a worker thread
/// that holds one never sees it change underneath. <see cref="ExpiresAt"/> is on the server's clock (epoch ms).
/// </summary>
public sealed record BackendSession(string Uid, string IdToken, string RefreshToken, long IssuedAt, long ExpiresAt, IReadOnlyList<string> Providers)
{
    public bool IsAnonymous => Providers.Count == 0;

    // The record's generated ToString would print the tokens; this one is safe for any log line.
    public override string ToString() => $"session of {Uid} (expires {ExpiresAt}, providers [{string.Join(", ", Providers)}])";
}

/// <summary>
/// Keeps the sign-in in the user's data folder so that the next start is the same player. The refresh token is a
/// secret: the file is readable by the user only, written atomically (temporary file, then a rename over the old
/// one), and its contents never reach the log.
/// </summary>
public sealed class BackendSessionFile
{
    public const string kFILE_NAME = "backend_session.json";

    private readonly object m_Lock = new();

    public BackendSessionFile(string path) => Path = path;

    public string Path { get; }

    /// <summary>The file in <see cref="Application.PersistentDataPath"/>.</summary>
    public static BackendSessionFile InDataFolder() => new(System.IO.Path.Combine(Application.PersistentDataPath, kFILE_NAME));

    /// <summary>The stored sign-in, or none when there is no file or it cannot be read (logged, then ignored).</summary>
    public BackendSession? Load()
    {
        string text;
        lock (m_Lock)
        {
            if (!File.Exists(Path)) return null;
            try { text = File.ReadAllText(Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"backend: the stored sign-in could not be read ({e.GetType().Name}); signed out");
                return null;
            }
        }
        try
        {
            if (JsonNode.Parse(text) is not JsonObject obj) throw new JsonException("not an object");
            var uid = Text(obj, "uid");
            var id = Text(obj, "idToken");
            var refresh = Text(obj, "refreshToken");
            long issued = obj["issuedAt"]?.GetValue<long>() ?? 0;
            long expires = obj["expiresAt"]?.GetValue<long>() ?? 0;
            var providers = new List<string>();
            if (obj["providers"] is JsonArray array)
                foreach (var p in array)
                    if (p is JsonValue v && v.TryGetValue<string>(out var name) && !string.IsNullOrEmpty(name)) providers.Add(name);
            return new BackendSession(uid, id, refresh, issued, expires, providers);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Deliberately not the exception's message: a parser message may quote the text around the fault.
            Log.Warning("backend: the stored sign-in is damaged; signed out");
            return null;
        }
    }

    private static string Text(JsonObject obj, string key)
    {
        var value = obj[key]?.GetValue<string>();
        if (string.IsNullOrEmpty(value)) throw new JsonException($"'{key}' missing");
        return value;
    }

    /// <summary>Writes the sign-in, or deletes the file when there is none. False (logged) when the disk refused.</summary>
    public bool Save(BackendSession? session)
    {
        lock (m_Lock)
        {
            try
            {
                if (session == null)
                {
                    if (File.Exists(Path)) File.Delete(Path);
                    return true;
                }
                var folder = System.IO.Path.GetDirectoryName(Path);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                var temp = Path + "." + Guid.NewGuid().ToString("N") + ".tmp";
                try
                {
                    var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                    if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                    using (var stream = new FileStream(temp, options))
                    {
                        stream.Write(Serialize(session));
                        stream.Flush(flushToDisk: true);
                    }
                    File.Move(temp, Path, overwrite: true);
                }
                finally
                {
                    if (File.Exists(temp)) File.Delete(temp);
                }
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"backend: the sign-in could not be stored ({e.GetType().Name}); it lasts until the game closes");
                return false;
            }
        }
    }

    private static byte[] Serialize(BackendSession session)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("uid", session.Uid);
            writer.WriteString("idToken", session.IdToken);
            writer.WriteString("refreshToken", session.RefreshToken);
            writer.WriteNumber("issuedAt", session.IssuedAt);
            writer.WriteNumber("expiresAt", session.ExpiresAt);
            writer.WriteStartArray("providers");
            foreach (var p in session.Providers) writer.WriteStringValue(p);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
