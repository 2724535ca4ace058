using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// Pushes a screen by its template path when the template carries a real layer. The lobby opens many screens that
/// are built elsewhere (missions, diary, shop, mail …); until a screen's template holds its layer, the template is
/// a placeholder, and the lobby skips that screen with one log line instead of pushing an empty stand-in that
/// nobody would close.
/// </summary>
public static class LobbyScreens
{
    private static readonly MethodInfo s_Push = typeof(GameManager).GetMethods()
        .Single(m => m.Name == nameof(GameManager.Push) && m.IsGenericMethodDefinition
                     && m.GetParameters().Length == 3 && m.GetParameters()[0].ParameterType == typeof(string));

    // The layer class each built template carries (null for a placeholder), learned once per registered template.
    private static readonly ConditionalWeakTable<Template, Type?[]> s_LayerTypes = new();
    private static readonly HashSet<string> s_Reported = new(StringComparer.Ordinal);
    private static readonly object s_Lock = new();

    /// <summary>The layer class the template at <paramref name="path"/> carries; null when none or a placeholder.</summary>
    public static Type? GetLayerType(string path)
    {
        if (!Templates.Contains(path)) return null;
        var template = Templates.Load(path);
        if (template == null) return null;
        var cached = s_LayerTypes.GetValue(template, t => new[] { Probe(t) });
        return cached[0];
    }

    private static Type? Probe(Template template)
    {
        SceneObject? probe = null;
        try
        {
            probe = Templates.Instantiate(template, null);
            var type = probe?.GetComponent<SLayer>()?.GetType();
            return type == null || type == typeof(UIPlaceholderLayer) ? null : type;
        }
        catch (Exception e)
        {
            SDebug.LogWarning($"lobby: the template '{template.Path}' could not be built to look at: {e.Message}");
            return null;
        }
        finally
        {
            if (probe != null) SceneObject.DestroyImmediate(probe);
        }
    }

    /// <summary>Whether the screen at the path exists as a real layer.</summary>
    public static bool IsReady(string path) => GetLayerType(path) != null;

    /// <summary>
    /// Pushes the layer the template carries, with the dispose callback and parent; null (logged once per path)
    /// when the screen is not built yet or is open already.
    /// </summary>
    public static SLayer? Push(string path, Action? onDisposed = null, Transform? parent = null)
    {
        var type = GetLayerType(path);
        if (type == null)
        {
            ReportMissing(path);
            return null;
        }
        if (!GameManager.HasInstance) return null;
        try
        {
            return s_Push.MakeGenericMethod(type).Invoke(GameManager.Instance, [path, onDisposed, parent]) as SLayer;
        }
        catch (TargetInvocationException e)
        {
            SDebug.LogError($"lobby: pushing '{path}' failed: {e.InnerException?.Message ?? e.Message}");
            return null;
        }
    }

    /// <summary>One log line per screen that the lobby wanted and that is not there yet.</summary>
    public static void ReportMissing(string what)
    {
        bool first;
        lock (s_Lock) first = s_Reported.Add(what);
        if (first) SDebug.Log($"lobby: '{what}' is not built yet; the lobby goes on without it");
    }

    /// <summary>Forgets what was reported, so a test sees its own lines.</summary>
    internal static void ResetReported()
    {
        lock (s_Lock) s_Reported.Clear();
    }
}
