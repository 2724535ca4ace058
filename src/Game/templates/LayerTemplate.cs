using Engine;
using Engine.UI;

/// <summary>Building blocks of the screen templates: a layer root with its panel, and the placeholder screens.</summary>
public static class LayerTemplate
{
    /// <summary>A root object named after the template, with its panel (the layer's depth) and the layer.</summary>
    public static (SceneObject Root, T Layer) Build<T>(string path, Transform? parent, int depth) where T : SLayer, new()
    {
        var root = new SceneObject(path.LastOfSlashString(), parent);
        var panel = root.AddComponent<UIPanel>();
        panel.Depth = depth;
        var layer = root.AddComponent<T>();
        layer.m_Panel = panel;
        return (root, layer);
    }

    public static void RegisterPlaceholder(string path, int depth = 0) =>
        Templates.Register(path, parent => Build<UIPlaceholderLayer>(path, parent, depth).Root);

    /// <summary>A transparent rectangle over the whole tallest screen that takes every touch.</summary>
    public static UIRectWidget AddTouchBlocker(SceneObject root) =>
        UIParts.AddHitArea(root.Transform, "TouchBlocker", UtilManager.ScreenMaxSize);

    /// <summary>The touch blocker tinted: the dim or backdrop under a pop-up's card, at the bottom of its layer.</summary>
    public static UIRectWidget AddTouchBlocker(SceneObject root, Color tint)
    {
        var blocker = AddTouchBlocker(root);
        blocker.Color = tint;
        return blocker;
    }
}
