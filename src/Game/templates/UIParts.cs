using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>Widgets the placeholder screens are put together from: labels and rounded buttons.</summary>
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
        var button = faceWidget.SceneObject.AddComponent<UIButton>();
        button.TweenTarget = faceWidget;
        button.PressScale = 0.96f;
        faceWidget.RaycastTarget = true;
        AddLabel(faceWidget.Transform, "Label", caption, UILabel.BodyFontSize, text, new Vector2(0, 2),
            width: (int)size.X - 32, bold: true, depth: depth + 2);
        return button;
    }
}
