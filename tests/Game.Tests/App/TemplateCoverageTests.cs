/*
 * Checks by reflection that each UI template path declared in Constants can be built and, when it
 * is a layer, pushed and popped. Paths feeds the path check directly and the two theories through
 * TemplatePaths, which makes one test case per path, so a new constant is covered without touching
 * the tests. The scene tests each open their own AppScene and register the templates before they
 * build anything.
 */
using System.Reflection;
using Engine;
using Xunit;

namespace Game.Tests.App;

public sealed class TemplateCoverageTests
{
    /// <summary>
    /// GetRawConstantValue reads const fields and throws on a static readonly one, so a kPREFAB_
    /// field has to be a const string.
    /// </summary>
    private static List<string> Paths() =>
        typeof(Constants).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.Name.StartsWith("kPREFAB_", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToList();

    public static TheoryData<string> TemplatePaths()
    {
        var data = new TheoryData<string>();
        foreach (var p in Paths()) data.Add(p);
        return data;
    }

    [Fact]
    public void EveryTemplatePathIsUnderPrefabsUIAndDistinct()
    {
        var paths = Paths();
        // Every template path known when the game's screens were first listed is still found.
        Assert.True(paths.Count >= 71, $"only {paths.Count} template paths found");
        Assert.Equal(paths.Count, paths.Distinct().Count());
        Assert.All(paths, p => Assert.StartsWith("Prefabs/UI/", p));
    }

    [Theory]
    [MemberData(nameof(TemplatePaths))]
    public void EveryTemplatePath_BuildsWithoutAnError(string path)
    {
        using var app = new AppScene();
        GameTemplates.RegisterAll();
        Assert.True(Templates.Contains(path));

        var obj = Templates.Instantiate(path, app.UIRoot);

        Assert.NotNull(obj);
        Assert.NotNull(obj!.GetComponent<SObject>());
        Assert.Equal(path.LastOfSlashString(), obj.Name);
        Assert.Equal(0, app.ErrorCount());
    }

    [Theory]
    [MemberData(nameof(TemplatePaths))]
    public void EveryLayerTemplate_PushesAndPops(string path)
    {
        using var app = new AppScene();
        GameTemplates.RegisterAll();
        // Built once without a parent just to learn its layer type, then destroyed before the real
        // push.
        var probe = Templates.Instantiate(path, null)!;
        var layerType = probe.GetComponent<SLayer>()?.GetType();
        SceneObject.DestroyImmediate(probe);
        if (layerType == null) return; // pooled pieces (the touch effect) are not layers

        // The layer type is known only at run time, so the generic Push is closed by reflection;
        // Single throws unless exactly one overload takes a string first.
        var push = typeof(GameManager).GetMethods()
            .Single(m => m.Name == nameof(GameManager.Push) && m.GetParameters()[0].ParameterType == typeof(string))
            .MakeGenericMethod(layerType);
        var layer = (SLayer?)push.Invoke(app.Game, [path, null, null]);
        Assert.NotNull(layer);
        app.Frames(2);
        app.Game.Pop(layer);
        app.Frames();
        Assert.Empty(app.Game.Layers);
        Assert.Equal(0, app.ErrorCount());
    }
}
