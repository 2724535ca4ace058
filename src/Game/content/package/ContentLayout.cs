using System.Globalization;

/// <summary>Where one content version lives on a content server: base + "AOS/" + version + "/".</summary>
public static class ContentLayout
{
    public const string kPLATFORM = "AOS";

    /// <summary>The folder (URL or path, "/"-separated) of a content version under <paramref name="baseUrl"/>.</summary>
    public static string VersionFolder(string baseUrl, int contentVersion)
    {
        var root = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        return root + kPLATFORM + "/" + contentVersion.ToString(CultureInfo.InvariantCulture) + "/";
    }

    /// <summary>The same folder below a local output directory.</summary>
    public static string VersionDirectory(string outputDirectory, int contentVersion) =>
        Path.Combine(outputDirectory, kPLATFORM, contentVersion.ToString(CultureInfo.InvariantCulture));
}
