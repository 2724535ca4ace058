using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>Widgets the placeholder screens are put together from: labels, sprites, rounded buttons and touch areas.</summary>
public static class UIParts
{
    public static UILabel AddLabel(Transform parent, string name, string text, int size, Color color, Vector2 position,
        int width = 600, int height = 0, bool bold = false, int depth = 5)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(position, 0f);
        var label = obj.AddComponent<UILabel>();
        label.FontSize = size;
        label.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.Overflow = LabelOverflow.ShrinkContent;
        label.Width = width;
        label.Height = height > 0 ? height : (int)MathF.Ceiling(size * 1.5f);
        label.Color = color;
        label.Depth = depth;
        label.Text = text;
        return label;
    }

    /// <summary>
    /// A rounded button: a soft shadow, the tinted face that takes the touch (and gives a little when held),
    /// and its caption on the face.
    /// </summary>
    public static UIButton AddButton(Transform parent, string name, string caption, Vector2 size, Color face, Color text,
        Vector2 position, int depth = 10)
    {
        var root = new SceneObject(name, parent);
        root.Transform.LocalPosition = new Vector3(position, 0f);
        int radius = (int)(size.Y * 0.5f);
        var faceWidget = UIArt.AddRoundedPanel(root.Transform, "Face", size, radius, face, depth, Vector2.Zero, shadowAlpha: 0.22f);
        var button = MakePressable(faceWidget, 0.96f);
        AddLabel(faceWidget.Transform, "Label", caption, UILabel.BodyFontSize, text, new Vector2(0, 2),
            width: (int)size.X - 32, bold: true, depth: depth + 2);
        return button;
    }

    /// <summary>Makes <paramref name="face"/> take the touch as a button that gives a little while held.</summary>
    public static UIButton MakePressable(UIWidget face, float pressScale = 1f)
    {
        face.RaycastTarget = true;
        var button = face.SceneObject.AddComponent<UIButton>();
        button.TweenTarget = face;
        button.PressScale = pressScale;
        return button;
    }

    /// <summary>An empty sprite slot of <paramref name="size"/>; the screen picks its picture later.</summary>
    public static UISprite AddSprite(Transform parent, string name, Vector2 size, int depth, Vector2 position = default)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(position, 0f);
        var sprite = obj.AddComponent<UISprite>();
        sprite.Size = size;
        sprite.Depth = depth;
        return sprite;
    }

    /// <summary>
    /// A grid of cells <paramref name="cell"/> (width, height) on its own object at <paramref name="position"/>;
    /// <paramref name="perLine"/> 0 puts every child on one line.
    /// </summary>
    public static UIGrid AddGrid(Transform parent, string name, Vector2 position, UIGrid.ArrangementKind arrangement, Vector2 cell,
        Pivot pivot, int perLine = 0, UILayoutSorting sorting = UILayoutSorting.None)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(position, 0f);
        var grid = obj.AddComponent<UIGrid>();
        grid.Arrangement = arrangement;
        grid.CellWidth = cell.X;
        grid.CellHeight = cell.Y;
        grid.MaxPerLine = perLine;
        grid.Pivot = pivot;
        grid.Sorting = sorting;
        return grid;
    }

    /// <summary>A rounded rectangle exactly <paramref name="size"/> in <paramref name="color"/>, without a shadow.</summary>
    public static UITexture AddRoundedRect(Transform parent, string name, Vector2 size, int radius, Color color, int depth, Vector2 position = default) =>
        UIArt.AddTexture(parent, name, UIArt.RoundedRect((int)size.X, (int)size.Y, radius), size, color, depth, position);

    /// <summary>
    /// An invisible rectangle that takes touches. Keep it a leaf: a see-through widget would make everything under
    /// it see-through too.
    /// </summary>
    public static UIRectWidget AddHitArea(Transform parent, string name, Vector2 size, int depth = 0)
    {
        var hit = new SceneObject(name, parent).AddComponent<UIRectWidget>();
        hit.Size = size;
        hit.Color = new Color(0f, 0f, 0f, 0f);
        hit.Depth = depth;
        hit.RaycastTarget = true;
        return hit;
    }

    /// <summary>
    /// Gives a template's label its words from a text table when it first comes up; the template itself holds
    /// no words, so every language reads its own.
    /// </summary>
    public static UILabel Caption(UILabel label, int textCode, TextInitializer.kTYPE type = TextInitializer.kTYPE.Bundle)
    {
        label.Text = "";
        TextInitializer.Add(label, textCode, type);
        return label;
    }

    /// <summary>The same for the caption on a button made by <see cref="AddButton"/>.</summary>
    public static UIButton Caption(UIButton button, int textCode, TextInitializer.kTYPE type = TextInitializer.kTYPE.Bundle)
    {
        if (button.Transform.Find("Label")?.SceneObject.GetComponent<UILabel>() is { } label) Caption(label, textCode, type);
        return button;
    }

    /// <summary>A square sprite showing the lobby atlas's <paramref name="sprite"/>.</summary>
    public static UISprite AddIcon(Transform parent, string name, string sprite, int size, Vector2 position, int depth)
    {
        var widget = AddSprite(parent, name, new Vector2(size, size), depth, position);
        widget.SceneObject.AddComponent<UILobbyIcon>().m_SpriteName = sprite;
        return widget;
    }

    /// <summary>
    /// A gauge centred at <paramref name="y"/>: a rounded track 8 larger than the bar, and the bar that fills
    /// from its left edge, one depth above it.
    /// </summary>
    public static UISprite AddGauge(Transform parent, Vector2 size, int depth, float y)
    {
        var track = size + new Vector2(8, 8);
        AddRoundedRect(parent, "GaugeTrack", track, (int)(track.Y * 0.5f), UIArt.kLAVENDER_LIGHT, depth, new Vector2(0, y));
        var gauge = AddSprite(parent, "Gauge", size, depth + 1, new Vector2(-size.X * 0.5f, y));
        gauge.Pivot = Pivot.Left;
        gauge.Type = SpriteType.Filled;
        gauge.FillDirection = FillDirection.Horizontal;
        return gauge;
    }

    /// <summary>A full screen's cream-to-blush background that keeps touches from the screens under it.</summary>
    public static UITexture AddBackdrop(Transform parent)
    {
        var background = UIArt.AddTexture(parent, "Background", UIArt.VerticalGradient(UIArt.kCREAM, UIArt.kBLUSH), UtilManager.ScreenMaxSize, Color.White, 0);
        background.RaycastTarget = true;
        return background;
    }

    /// <summary>
    /// A soft-clipped scrolling view of <paramref name="clipSize"/> on a panel of its own at <paramref name="depth"/>;
    /// a list that fits stays still. A <paramref name="pinned"/> view keeps to that edge of a taller screen.
    /// </summary>
    public static UIScrollView AddScrollView(Transform parent, string name, Vector2 position, int depth, Vector2 clipSize, Vector2 softness,
        UIScrollView.MovementKind movement, FixedPosition.kTYPE? pinned = null)
    {
        var view = new SceneObject(name, parent);
        view.Transform.LocalPosition = new Vector3(position, 0f);
        // Pinned before the panel and scroll view come, so that they start from where it puts the view.
        if (pinned is { } edge) view.AddComponent<FixedPosition>().m_Type = edge;
        var panel = view.AddComponent<UIPanel>();
        panel.Depth = depth;
        panel.Clipping = UIClipping.Soft;
        panel.ClipSize = clipSize;
        panel.ClipSoftness = softness;
        var scroll = view.AddComponent<UIScrollView>();
        scroll.Movement = movement;
        scroll.DisableDragIfFits = true;
        return scroll;
    }
}
