/*
 * Walks a built UI tree and asserts that its text labels fit, unshrunk, on a canvas 720 units
 * wide, centred on the origin and as tall as the caller says.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Game.Tests.Popup;

public static class LayoutChecks
{
    /// <summary>Every label with text sits inside the screen, is not shrunk, and is not wider than itself.</summary>
    public static void AssertFits(SceneObject root, int canvasHeight)
    {
        // Y runs both ways from the centre: a canvasHeight of 1280 allows -640 to 640.
        float halfH = canvasHeight / 2f;
        var labels = root.GetComponentsInChildren<UILabel>().Where(l => l.Text.Length > 0).ToList();
        // Without this, a tree with no text would pass unchecked.
        Assert.NotEmpty(labels);
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var label in labels)
        {
            Assert.True(label.LayoutScale >= 0.999f, $"'{label.Text}' had to shrink to {label.LayoutScale}");
            Assert.True(label.PrintedSize.X <= label.Width + 0.5f, $"'{label.Text}' is wider than its label");
            label.GetWorldCorners(corners);
            foreach (var c in corners)
            {
                Assert.InRange(c.X, -360f, 360f);
                Assert.InRange(c.Y, -halfH, halfH);
            }
        }
    }
}
