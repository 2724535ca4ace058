/*
 * Renders two labels through Raylib and counts dark pixels in the saved canvas. Without a display
 * or a window the test is skipped. Otherwise it lays a white background, puts regular text above
 * the centre and the same text in bold below it, runs three frames, and reads the picture back
 * from a temporary PNG. Engine-wide state is reset before and after, so nothing leaks between this
 * test and others.
 */
using System.Numerics;
using Engine.Backends;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Text;

/// <summary>Looks at real pixels: needs a display (run under xvfb-run), skipped otherwise.</summary>
public class LabelWindowTests
{
    [SkippableFact]
    public void Labels_put_ink_inside_their_rectangles_and_bold_is_heavier()
    {
        var problem = RaylibBackend.DisplayProblem();
        Skip.If(problem != null, $"needs a display ({problem}); run under xvfb-run to include it");

        EngineHost.ResetAll();
        var backend = RaylibBackend.Open(new RaylibWindowOptions { Width = 720, Height = 1280 });
        Skip.If(backend == null, "the window could not be opened");
        var path = Path.Combine(Path.GetTempPath(), $"label-{Guid.NewGuid():N}.png");
        try
        {
            using var host = new EngineHost(backend!); // closes the window at the end
            var panel = new SceneObject("panel").AddComponent<UIPanel>();
            var bg = new SceneObject("bg", panel.Transform).AddComponent<UITexture>();
            bg.MainTexture = Texture2D.WhiteTexture;
            // Covers the whole canvas, and depth -1 keeps it under the labels, so any dark pixel
            // comes from text.
            bg.Width = 720; bg.Height = 1280; bg.Depth = -1;
            UILabel Make(float y, string text)
            {
                var l = new SceneObject("l", panel.Transform).AddComponent<UILabel>();
                l.Transform.LocalPosition = new Vector3(0, y, 0);
                l.Width = 600; l.Height = 60; l.FontSize = 44;
                l.Color = Color.Black;
                l.Text = text;
                return l;
            }
            Make(200, "가나다 Hello");
            Make(-200, "[b]가나다 Hello[/b]");
            for (int i = 0; i < 3; i++) host.RunFrame(1f / 60f);
            Assert.True(backend!.SaveCanvasPng(path));

            var png = ImageCodec.Load(path);
            Assert.NotNull(png);
            // Canvas centre is (360, 640) and rows count from the top: the labels span rows 410..470 and 810..870.
            int Ink(int top, int bottom, int left, int right)
            {
                // Letter edges are blended with the white background, so a pixel counts once its
                // red falls below half.
                int n = 0;
                for (int y = top; y < bottom; y++)
                for (int x = left; x < right; x++)
                    if (png.GetPixel(x, y).R < 128) n++;
                return n;
            }
            int regular = Ink(410, 470, 60, 660), bold = Ink(810, 870, 60, 660);
            Assert.True(regular > 500, $"regular label drew {regular} dark pixels");
            Assert.True(bold > regular * 1.15, $"bold {bold} vs regular {regular}");
            // Outside the labels there must be no ink at all. The bands stop ten rows short of
            // each label, and those rows are not checked.
            Assert.Equal(0, Ink(0, 400, 0, 720) + Ink(480, 800, 0, 720) + Ink(880, 1280, 0, 720));
        }
        finally
        {
            // The host is disposed when the try block is left, so the window is already closed by
            // the time this runs.
            if (File.Exists(path)) File.Delete(path);
            EngineHost.ResetAll();
        }
    }
}
