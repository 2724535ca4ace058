/// <summary>
/// How assets are named inside a content package: every entry sits under the package resource root (the game asks
/// for root + path + extension), followed by a relative path of plain segments. A name that is rooted, climbs out
/// with "..", uses backslashes, a drive colon or control characters, or lies outside the root is refused, so an
/// entry can never name a file outside the folder it is unpacked or looked up in.
/// </summary>
public static class PackageEntryName
{
    /// <summary>The package resource root; the same text as the game's default <c>m_BundleResourcePath</c>.</summary>
    public const string kRESOURCE_ROOT = "Assets/Editor Default Resources/BundleResources/";

    /// <summary>Whether <paramref name="relative"/> is a path of plain segments that stays where it is put.</summary>
    public static bool IsSafeRelative(string? relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || relative[0] == '/') return false;
        foreach (var c in relative)
            if (c == '\\' || c == ':' || char.IsControl(c)) return false;
        foreach (var part in relative.Split('/'))
            if (part.Length == 0 || part == "." || part == ".." || part.Trim().Length == 0) return false;
        return true;
    }

    /// <summary>The entry name for an asset at <paramref name="relative"/> under the root, or null when that path is not safe.</summary>
    public static string? ToEntryName(string relative) => IsSafeRelative(relative) ? kRESOURCE_ROOT + relative : null;

    /// <summary>
    /// The path below the root of an entry name; false (with the reason) when the entry lies outside the root or
    /// tries to leave it.
    /// </summary>
    public static bool TryGetRelative(string? entryName, out string relative, out string error)
    {
        relative = string.Empty;
        error = string.Empty;
        if (entryName == null || !entryName.StartsWith(kRESOURCE_ROOT, StringComparison.Ordinal))
        {
            error = $"entry '{entryName}' is not under the package resource root '{kRESOURCE_ROOT}'";
            return false;
        }
        var rest = entryName[kRESOURCE_ROOT.Length..];
        if (!IsSafeRelative(rest))
        {
            error = $"entry '{entryName}' tries to leave the package resource root";
            return false;
        }
        relative = rest;
        return true;
    }
}
