/*
 * Turns a command line into one authorised POST to /admin/<command> on a running server and prints
 * the answer. RunAsync drives it in a fixed order: parse the options, read the key, let Build turn
 * the command's arguments and files into a JSON body, then send. Until the send nothing touches
 * the network, so a bad argument or unreadable input file costs no request. The command names are
 * shared with AdminEndpoints and the funnel endpoint, so client and server agree on the route.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Backend.Admin;

/// <summary>
/// "admin &lt;command&gt; [args] --server URL --admin-key-file F": calls a running server's admin commands. The key
/// comes from a file or the environment variable BRINDLE_ADMIN_KEY, never from the command line, where every
/// other user of the machine could read it.
/// </summary>
public static class AdminCli
{
    public const string kKEY_VARIABLE = "BRINDLE_ADMIN_KEY";
    public const string kDEFAULT_SERVER = "http://127.0.0.1:5080";

    private const string kUSAGE = """
        usage: admin <command> [args] [--server URL] [--admin-key-file FILE]
          notice FILE                  set the notices ({language: [notice, ...]})
          platform AOS|IOS FILE        set a platform record
          tables VERSION PATH...       upload table files (*.json; a folder is read whole) for a server version
          check VERSION                list the tables stored for a server version with their SHA-256
          mail (--to UID | --all) FILE send a mail to one player or to everyone
          funnel [PREFIX]              players who reached each numbered event (default PROLOGUE_INDEX_)
        The admin key is read from --admin-key-file or the environment variable BRINDLE_ADMIN_KEY.
        """;

    /// <summary>
    /// Exit codes: 0 for success or help, 2 when the call is given up before sending (through
    /// Fail), 1 when the server refuses or cannot be reached. The optional handler and environment
    /// replace the network and the environment variables, so a caller can run the command without
    /// either.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors,
        HttpMessageHandler? handler = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var positional = new List<string>();
        string server = kDEFAULT_SERVER;
        string? keyFile = null, to = null;
        bool all = false;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Catches both "--admin-key X" and "--admin-key=X", while "--admin-key-file" matches
            // neither test. The message leaves out the value, so the key is not echoed.
            if (arg is "--admin-key" || arg.StartsWith("--admin-key=", StringComparison.Ordinal))
                return Fail(errors, "the admin key is never given on the command line; use --admin-key-file or " + kKEY_VARIABLE);
            if (arg is "--server" or "--admin-key-file" or "--to")
            {
                if (i + 1 >= args.Length) return Fail(errors, arg + " needs a value");
                // Stepping i here keeps the value from being read as an argument of its own on the
                // next round. A repeated option keeps its last value.
                string value = args[++i];
                if (arg == "--server") server = value;
                else if (arg == "--to") to = value;
                else keyFile = value;
            }
            else if (arg == "--all") all = true;
            else if (arg is "-h" or "--help") { await output.WriteLineAsync(kUSAGE); return 0; }
            else if (arg.StartsWith("--", StringComparison.Ordinal)) return Fail(errors, "unknown option " + arg);
            else positional.Add(arg);
        }
        if (positional.Count == 0) return Fail(errors, null);
        // The scheme test matters because "localhost:5080" parses as an absolute address whose
        // scheme is "localhost"; it is refused here instead of failing in HttpClient.
        if (!Uri.TryCreate(server, UriKind.Absolute, out var baseUri) || baseUri.Scheme is not ("http" or "https"))
            return Fail(errors, "--server must be an http or https address");

        // The key is read before Build, so a call without one stops before any table or mail file
        // is opened.
        var (key, keyProblem) = ReadKey(keyFile, environment, errors);
        if (key == null) return Fail(errors, keyProblem);

        string command = positional[0];
        JsonObject body;
        try
        {
            var (built, problem) = Build(command, positional.Skip(1).ToList(), to, all);
            if (built == null) return Fail(errors, problem);
            body = built;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The arguments had the right shape and only a file failed, so the usage text is left
            // out.
            return Fail(errors, e.Message, usage: false);
        }

        // A handler passed in stays the caller's to dispose; only one created here goes away with
        // the client.
        using var http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.Timeout = TimeSpan.FromSeconds(60);
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(baseUri, "/admin/" + command))
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        try
        {
            using var response = await http.SendAsync(request);
            string text = await response.Content.ReadAsStringAsync();
            if (response.IsSuccessStatusCode)
            {
                await output.WriteLineAsync(command == Analytics.FunnelEndpoint.kCOMMAND ? FormatFunnel(text) : text);
                return 0;
            }
            await errors.WriteLineAsync($"admin: the server refused ({(int)response.StatusCode}): {ErrorMessage(text)}");
            return 1;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // A request that passes the 60 second timeout surfaces as TaskCanceledException and is
            // reported here too.
            await errors.WriteLineAsync($"admin: cannot reach {baseUri}: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Gives either a body or a problem text, never both. The when guards check the argument count,
    /// so a known command with the wrong count falls through to default. File and JSON errors are
    /// thrown, and RunAsync turns them into exit code 2.
    /// </summary>
    private static (JsonObject? Body, string? Problem) Build(string command, List<string> rest, string? to, bool all)
    {
        switch (command)
        {
            case AdminEndpoints.kNOTICE when rest.Count == 1:
                return (new JsonObject { ["NOTICE"] = ReadJson(rest[0]) }, null);
            case AdminEndpoints.kPLATFORM when rest.Count == 2:
                return (new JsonObject { ["PLATFORM"] = rest[0], ["DATA"] = ReadJson(rest[1]) }, null);
            case AdminEndpoints.kCHECK when rest.Count == 1:
                return int.TryParse(rest[0], out int checkVersion) && checkVersion >= 0
                    ? (new JsonObject { ["SERVER_VERSION"] = checkVersion }, null)
                    : (null, "VERSION must be a whole number from 0");
            case AdminEndpoints.kTABLES when rest.Count >= 2:
            {
                if (!int.TryParse(rest[0], out int version) || version < 0) return (null, "VERSION must be a whole number from 0");
                // Each table travels as the raw text of its file and is not parsed here. Setting
                // by name replaces, so if two paths give the same table name, the later path wins.
                var tables = new JsonObject();
                foreach (string path in rest.Skip(1))
                    foreach (var (name, text) in TableFiles(path))
                        tables[name] = text;
                if (tables.Count == 0) return (null, "no *.json table files found");
                return (new JsonObject { ["SERVER_VERSION"] = version, ["TABLE"] = tables }, null);
            }
            // Exactly one of --to and --all must be given: with both the test is true != true,
            // with neither false != false, and both end in default.
            case AdminEndpoints.kMAIL when rest.Count == 1 && (to != null) != all:
            {
                var body = new JsonObject { ["MAIL"] = ReadJson(rest[0]) };
                if (all) body["ALL"] = true;
                else body["TO"] = to;
                return (body, null);
            }
            // Without a prefix the body is empty, which leaves the choice of prefix to the server.
            case Analytics.FunnelEndpoint.kCOMMAND when rest.Count <= 1:
                return (rest.Count == 0 ? new JsonObject() : new JsonObject { ["PREFIX"] = rest[0] }, null);
            default:
                // Separates a misspelt command from a known one with bad arguments: "notise" is
                // unknown, while "notice" without a file has wrong arguments.
                return (null, Array.IndexOf(AdminEndpoints.kCOMMANDS, command) < 0
                    ? "unknown command " + command : "wrong arguments for " + command);
        }
    }

    /// <summary>A folder gives every *.json below it, named by its path inside the folder without ".json"
    /// ("Story/SELECT"); a file gives itself, named by its file name.</summary>
    private static IEnumerable<(string Name, string Text)> TableFiles(string path)
    {
        if (File.Exists(path))
        {
            yield return (Path.GetFileNameWithoutExtension(path), File.ReadAllText(path));
            yield break;
        }
        // As an iterator this throws only once Build enumerates it, which is still inside the try
        // of RunAsync.
        if (!Directory.Exists(path)) throw new IOException("no such file or folder: " + path);
        // The ordinal sort makes the upload order independent of the file system and the culture.
        foreach (string file in Directory.EnumerateFiles(path, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Table names use "/" on every platform: Story\SELECT.json on Windows becomes
            // "Story/SELECT.json", and cutting the 5 characters of ".json" leaves "Story/SELECT".
            string relative = Path.GetRelativePath(path, file).Replace(Path.DirectorySeparatorChar, '/');
            yield return (relative[..^".json".Length], File.ReadAllText(file));
        }
    }

    /// <summary>The funnel answer as a table an operator reads at a glance; anything else is shown as it came.</summary>
    public static string FormatFunnel(string answer)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(answer); }
        catch (JsonException) { return answer; }
        if (root?["STEPS"] is not JsonArray steps) return answer;
        var text = new StringBuilder();
        text.Append("players who reached each step of ").Append(root["PREFIX"]?.ToString()).Append('*').AppendLine();
        text.AppendLine("  step   players   sends before sign-in");
        // Columns are right-aligned to widths 6, 8 and 8 under the heading above; a field missing
        // from a step prints as blanks.
        foreach (var step in steps)
            text.Append(FormattableString.Invariant($"{step?["INDEX"],6}  {step?["PLAYERS"],8}  {step?["ANONYMOUS"],8}")).AppendLine();
        if (steps.Count == 0) text.AppendLine("  (no events yet)");
        if (root["OTHER"] is JsonArray { Count: > 0 } other)
        {
            text.AppendLine("  not numbered:");
            foreach (var row in other)
                text.Append(FormattableString.Invariant($"    {row?["NAME"]}: {row?["PLAYERS"]} players, {row?["ANONYMOUS"]} sends before sign-in")).AppendLine();
        }
        return text.ToString().TrimEnd();
    }

    private static JsonNode? ReadJson(string path) => JsonNode.Parse(File.ReadAllText(path));

    /// <summary>
    /// A key file, once named, decides alone: if it is missing or empty the call fails and the
    /// environment variable is not tried.
    /// </summary>
    private static (string? Key, string? Problem) ReadKey(string? keyFile, Func<string, string?> environment,
        TextWriter errors)
    {
        if (keyFile != null)
        {
            if (!File.Exists(keyFile)) return (null, "no such admin key file: " + keyFile);
            // Windows has no Unix file modes and the call is not supported there. Mode 0640 or
            // 0644 brings the warning, 0600 does not; the key is used either way.
            if (!OperatingSystem.IsWindows()
                && (File.GetUnixFileMode(keyFile) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
                errors.WriteLine($"admin: warning: {keyFile} is readable by other users (chmod 600 it)");
            // Trimming drops the line break many editors add at the end, which could not be part
            // of a header value.
            string text = File.ReadAllText(keyFile).Trim();
            return text.Length > 0 ? (text, null) : (null, "the admin key file is empty");
        }
        string? variable = environment(kKEY_VARIABLE)?.Trim();
        return string.IsNullOrEmpty(variable)
            ? (null, "no admin key: give --admin-key-file FILE or set " + kKEY_VARIABLE)
            : (variable, null);
    }

    /// <summary>
    /// Picks the text out of {"error": {"message": ...}}. An answer that is not JSON, such as a
    /// proxy's HTML page, is shown as it came, cut to 300 characters.
    /// </summary>
    private static string ErrorMessage(string text)
    {
        try
        {
            if (JsonNode.Parse(text)?["error"]?["message"] is JsonValue message) return message.ToString();
        }
        catch (JsonException) { }
        return text.Length > 300 ? text[..300] : text;
    }

    /// <summary>
    /// A null problem prints the usage alone, as when no command was given.
    /// </summary>
    private static int Fail(TextWriter errors, string? problem, bool usage = true)
    {
        if (problem != null) errors.WriteLine("admin: " + problem);
        if (usage) errors.WriteLine(kUSAGE);
        return 2;
    }
}
