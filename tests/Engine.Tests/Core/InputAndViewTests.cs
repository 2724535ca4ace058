/*
 * Checks what the engine hands to a game each frame: pointer and key edges, typed text, the
 * camera's mapping to the screen and the quads that panels produce. Input is fed first and takes
 * effect in the next scene.Frames call, so each feed is paired with a frame before anything is
 * asserted. State that lasts one frame is read either straight after that frame or from
 * FrameProbe, which samples it during Update. The drawing test reads the host's draw list after a
 * frame has built it.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Core;

public class InputAndViewTests
{
    [Fact]
    public void The_pointer_goes_down_is_held_and_comes_up_once_each()
    {
        using var scene = new HeadlessScene();
        Input.FeedPointer(new Vector2(100, 200), down: true);
        scene.Frames(1);
        Assert.Equal((true, true, false), (Input.PointerDown, Input.PointerHeld, Input.PointerUp));
        Assert.Equal(TouchPhase.Began, Input.Touches.Single().Phase);

        Input.FeedPointer(new Vector2(110, 200), down: true);
        scene.Frames(1);
        Assert.Equal((false, true, false), (Input.PointerDown, Input.PointerHeld, Input.PointerUp));
        // The delta is the move since the previous frame: 110 - 100 = 10 across and nothing down.
        Assert.Equal(new Vector2(10, 0), Input.PointerDelta);

        Input.FeedPointer(new Vector2(110, 200), down: false);
        scene.Frames(1);
        Assert.Equal((false, false, true), (Input.PointerDown, Input.PointerHeld, Input.PointerUp));
        var lift = Input.Touches.Single();
        Assert.Equal((TouchPhase.Ended, new Vector2(110, 200)), (lift.Phase, lift.Position));

        // A frame with nothing fed ends the lift: the Ended touch is reported for one frame and
        // then leaves the list.
        scene.Frames(1);
        Assert.False(Input.PointerUp);
        Assert.Empty(Input.Touches);
    }

    [Theory]
    [InlineData("escape held")]
    [InlineData("escape tapped between frames")]
    [InlineData("mouse back button")]
    public void The_back_key_goes_down_for_exactly_one_frame(string how)
    {
        using var scene = new HeadlessScene();
        switch (how)
        {
            case "escape held": Input.FeedKey(Key.Escape, true); break;
            case "escape tapped between frames": Input.FeedKeyPress(Key.Escape); break;
            // Both signals go in before the same frame, so the press has to show up in that frame
            // and not spill over into the next.
            default: Input.FeedBack(); Input.FeedKeyPress(Key.Back); break;
        }
        bool seen = false;
        var probe = new SceneObject("probe").AddComponent<FrameProbe>();
        // The flag gathers over all frames run, so one hit in any of them counts. It is cleared
        // before the last two frames, where a key still held must no longer read as newly down.
        probe.OnUpdate = () => seen |= Input.BackKeyDown;
        scene.Frames(1);
        Assert.True(seen);

        seen = false;
        scene.Frames(2);
        Assert.False(seen);
    }

    [Fact]
    public void Typed_text_arrives_composed_and_whole_for_one_frame()
    {
        using var scene = new HeadlessScene();
        string heard = "";
        var probe = new SceneObject("probe").AddComponent<FrameProbe>();
        probe.OnUpdate = () => heard += Input.InputString;

        Input.FeedText("\u1100\u1161");   // a Hangul syllable as two jamo
        Input.FeedText(0x1F600);          // outside the basic plane
        Input.FeedText(0xD800);           // a lone surrogate from a confused platform: dropped
        // One past U+10FFFF, the highest code point there is, so it adds nothing to the text.
        Input.FeedText(0x110000);
        // An e followed by a combining acute accent is expected as the single character U+00E9,
        // just as the two jamo become U+AC00.
        Input.FeedText("e\u0301");
        scene.Frames(1);
        Assert.Equal("\uAC00\U0001F600\u00E9", heard);

        // The probe appends on every Update, so an unchanged string shows that InputString was
        // empty in this second frame.
        scene.Frames(1);
        Assert.Equal("\uAC00\U0001F600\u00E9", heard);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 360f, 640f)]          // no zoom: the centre is the canvas centre
    [InlineData(0f, 0f, 0f, 10f, 20f, 370f, 660f)]
    [InlineData(320f, 0f, 0f, 10f, 20f, 380f, 680f)]      // half the height visible: twice the size
    [InlineData(320f, 100f, 0f, 110f, 0f, 380f, 640f)]    // moved right: the world slides left
    [InlineData(1280f, 0f, -50f, 0f, 0f, 360f, 665f)]     // zoomed out to half
    public void The_ui_camera_moves_and_zooms_the_picture(float size, float camX, float camY, float wx, float wy, float sx, float sy)
    {
        // The expected points follow screen = (360, 640) + (world - camera) * zoom, where zoom is
        // 640 / size, or 1 when size is 0. With size 320 and the camera at x 100, world x 110
        // gives 360 + 10 * 2 = 380. With size 1280 and the camera at y -50, world y 0 gives 640 +
        // 50 * 0.5 = 665.
        using var scene = new HeadlessScene();
        var cam = new SceneObject("camera").AddComponent<UICamera>();
        cam.MakeMain();
        cam.OrthographicSize = size;
        cam.Transform.LocalPosition = new Vector3(camX, camY, 0);

        var screen = cam.WorldToScreenPoint(new Vector3(wx, wy, 0));
        Assert.Equal(sx, screen.X, 3);
        Assert.Equal(sy, screen.Y, 3);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Fact]
    public void Panels_draw_by_depth_fade_their_widgets_and_cut_hard_at_their_clip()
    {
        using var scene = new HeadlessScene();
        // The upper panel is created first on purpose, so that creation order alone would give the
        // wrong drawing order.
        var over = NewPanel("over", depth: 5);
        var under = NewPanel("under", depth: 1);
        over.Alpha = 0.5f;
        var top = AddRect(over, new Color(1, 0, 0, 1));
        AddRect(under, new Color(0, 0, 1, 1));

        scene.Frames(1);
        var v = scene.Host.DrawList.Vertices.ToArray();
        // Two rectangles of four vertices each: 0 to 3 belong to the first one drawn, 4 to 7 to
        // the second.
        Assert.Equal(8, v.Length);
        Assert.Equal(255, v[0].Color.B);   // the lower panel first
        Assert.Equal(255, v[4].Color.R);
        // The widget's own alpha is 1, so the panel's 0.5 gives about 127.5 of 255; the range
        // leaves room for rounding.
        Assert.InRange(v[4].Color.A, 126, 129);

        over.Clipping = UIClipping.Hard;
        over.ClipSize = new Vector2(50, 50);
        scene.Frames(1);
        var batches = scene.Host.DrawList.Batches.ToArray();
        var clipped = batches.Last();
        Assert.False(clipped.Scissor.IsNone);
        Assert.Equal((50, 50), (clipped.Scissor.Width, clipped.Scissor.Height));
        // The clip belongs to one panel only, so the lower panel's batch must stay without a
        // scissor.
        Assert.True(batches.First().Scissor.IsNone);
        Assert.NotNull(top);
    }

    private static UIPanel NewPanel(string name, int depth)
    {
        var panel = new SceneObject(name).AddComponent<UIPanel>();
        panel.Depth = depth;
        return panel;
    }

    private static UITexture AddRect(UIPanel panel, Color color)
    {
        var w = new SceneObject("rect", panel.Transform).AddComponent<UITexture>();
        w.MainTexture = Texture2D.WhiteTexture;
        w.Size = new Vector2(200, 200);
        w.Color = color;
        return w;
    }

    /// <summary>
    /// Lets a test run code inside the frame, where one-frame input can be seen even if a later
    /// frame in the same Frames call clears it.
    /// </summary>
    private sealed class FrameProbe : Behaviour
    {
        public Action? OnUpdate;
        protected internal override void Update() => OnUpdate?.Invoke();
    }
}
