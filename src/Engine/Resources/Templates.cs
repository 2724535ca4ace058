namespace Engine;

/// <summary>
/// A stored, ready-made widget tree. Instantiating it builds a fresh copy under the given parent;
/// the builder is code rather than data, so a template is as cheap to make as the objects it makes.
/// </summary>
public sealed class Template(string path, Func<Transform?, SceneObject> build)
{
    public string Path { get; } = path;

    public SceneObject Instantiate(Transform? parent = null) => build(parent);
}

/// <summary>The registry of templates by path ("Prefabs/UI/…"). A missing path is a logged miss, never a crash.</summary>
public static class Templates
{
    private static readonly Dictionary<string, Template> s_ByPath = new(StringComparer.Ordinal);

    public static IReadOnlyCollection<string> Paths => s_ByPath.Keys;

    public static void Register(string path, Func<Transform?, SceneObject> build) => s_ByPath[path] = new Template(path, build);

    public static bool Contains(string path) => s_ByPath.ContainsKey(path);

    public static Template? Load(string path)
    {
        if (s_ByPath.TryGetValue(path, out var t)) return t;
        Log.Error($"template not found: '{path}'");
        return null;
    }

    /// <summary>Builds the template under the parent; null (logged) when the path is unknown or the builder fails.</summary>
    public static SceneObject? Instantiate(string path, Transform? parent = null)
    {
        var t = Load(path);
        return t == null ? null : Instantiate(t, parent);
    }

    public static SceneObject? Instantiate(Template template, Transform? parent = null)
    {
        try { return template.Instantiate(parent); }
        catch (Exception e)
        {
            Log.Error($"template '{template.Path}' could not be built: {e}");
            return null;
        }
    }

    public static void Clear() => s_ByPath.Clear();
}
