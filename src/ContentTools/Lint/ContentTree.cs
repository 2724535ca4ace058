namespace ContentTools.Lint;

/// <summary>An asset folder of the content tree: one content package kind, and the extension its assets are looked up with.</summary>
public sealed record AssetFolder(string Folder, string What)
{
    public static readonly AssetFolder Background = new("bg", "background picture");
    public static readonly AssetFolder Character = new("character", "character picture");
    public static readonly AssetFolder Illust = new("illust", "illustration");
    public static readonly AssetFolder ScreenEffect = new("screeneffect", "screen-effect picture");
    public static readonly AssetFolder Music = new("bgm", "music");
    public static readonly AssetFolder Effect = new("sfx", "sound effect");
    public static readonly AssetFolder Voice = new("voice", "voice clip");
    public static readonly AssetFolder Etc = new("etc", "picture");

    public const string kPICTURE = ".png";
    public const string kVIDEO = ".mp4";
    public const string kMUSIC = ".ogg";
    public const string kSOUND = ".wav";
}

/// <summary>
/// The content tree on disk: every file under the root, listed once, so that existence checks are cheap, exact
/// (names are case-sensitive inside packages, whatever the writer's file system does) and never leave the root.
/// </summary>
internal sealed class ContentTree
{
    public const string kSCRIPTS = "Scripts";
    public const string kSTORY = "Scripts/Story";
    public const string kSTORY_REVIEW = "Scripts/Story/Review";
    public const string kREVIEW = "Scripts/Review";
    public const string kSELECT = "Scripts/SELECT.json";
    public const string kREVIEW_SELECT = "Scripts/Review/SELECT.json";
    public const string kSTRING_SERVER = "Scripts/STRING_SERVER.json";
    public const string kSTRING_LOCAL = "Scripts/STRING_LOCAL.json";

    // A folder the tool may not read is left out (its assets then count as missing) rather than stopping the run.
    private static readonly EnumerationOptions s_Everything = new() { RecurseSubdirectories = true, IgnoreInaccessible = true };

    public readonly string Root;
    private readonly HashSet<string> m_Files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_FilesIgnoringCase = new(StringComparer.OrdinalIgnoreCase);

    public ContentTree(string root)
    {
        Root = Path.GetFullPath(root);
        foreach (var full in Directory.EnumerateFiles(Root, "*", s_Everything))
        {
            // Writers' working files ("_select_W1.json") are not content; the package builder leaves them out too.
            if (Path.GetFileName(full).StartsWith('_')) continue;
            var rel = Relative(full);
            m_Files.Add(rel);
            m_FilesIgnoringCase.TryAdd(rel, rel);
        }
    }

    public string Relative(string full) => Path.GetRelativePath(Root, full).Replace('\\', '/');

    public string Full(string relative) => Path.Combine(Root, relative);

    public bool Exists(string relative) => m_Files.Contains(relative);

    /// <summary>The JSON files directly inside <paramref name="folder"/>, sorted.</summary>
    public IEnumerable<string> JsonFilesIn(string folder)
    {
        var prefix = folder + "/";
        return m_Files.Where(f => f.StartsWith(prefix, StringComparison.Ordinal)
                && f.IndexOf('/', prefix.Length) < 0
                && f.EndsWith(".json", StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal);
    }

    /// <summary>
    /// Whether the asset <paramref name="name"/> + <paramref name="extension"/> exists in <paramref name="folder"/>.
    /// On false, <paramref name="problem"/> says why, ready to be printed.
    /// </summary>
    public bool HasAsset(AssetFolder folder, string name, string extension, out string problem)
    {
        problem = string.Empty;
        if (!IsSafeName(name))
        {
            problem = $"{folder.What} name '{name}' is not a plain name inside {folder.Folder}/";
            return false;
        }
        var rel = $"{folder.Folder}/{name}{extension}";
        if (m_Files.Contains(rel)) return true;
        // The game plays a clip as a folder of numbered frames with its clip.json; a video file is converted to
        // that by the tools, so either form is a clip.
        var clip = $"{folder.Folder}/{name}/clip.json";
        if (extension == AssetFolder.kVIDEO && m_Files.Contains(clip)) return true;
        problem = extension == AssetFolder.kVIDEO
            ? $"{folder.What} '{name}' not found: no {rel} and no {clip}"
            : $"{folder.What} '{name}' not found: no {rel}";
        if (m_FilesIgnoringCase.TryGetValue(rel, out var other))
            problem += $" (there is {other}; names are case-sensitive)";
        return false;
    }

    /// <summary>
    /// Names come from content files, so they must stay inside their folder: no rooted paths, no "..", no
    /// backslashes, no control characters. Subfolders are allowed.
    /// </summary>
    public static bool IsSafeName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name)) return false;
        foreach (var c in name)
            if (c == '\\' || c == ':' || char.IsControl(c)) return false;
        foreach (var part in name.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }
}
