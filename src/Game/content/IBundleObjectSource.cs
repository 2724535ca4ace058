/// <summary>
/// Where <see cref="ResourceManager"/> finds the assets of the loaded content packages. Names are as stored:
/// the package name lower-cased, the asset name with the package resource root and its extension.
/// </summary>
public interface IBundleObjectSource
{
    /// <summary>The asset decoded as T, or null when the package is not loaded or has no such asset.</summary>
    T? LoadBundleObject<T>(string bundleName, string fileName) where T : class;

    /// <summary>Whether the loaded package holds that asset.</summary>
    bool IsContainObject(string bundleName, string fileName);
}

/// <summary>No package is loaded: every asset is "not found".</summary>
public sealed class NoBundleObjectSource : IBundleObjectSource
{
    public static readonly NoBundleObjectSource Instance = new();

    public T? LoadBundleObject<T>(string bundleName, string fileName) where T : class => null;

    public bool IsContainObject(string bundleName, string fileName) => false;
}
