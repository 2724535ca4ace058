using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends;
using Engine.UI;

/// <summary>
/// The controls' hot paths on a list screen: a clipped scroll view of 200 button rows (texture widgets), 100
/// running tweens and 20 playing animation clips. Measured: one hit test of the pointer, and one whole
/// headless frame while the list is dragged (event system, buttons, tweens, clips, scroll view, draw list).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ControlsBenchmarks
{
    public const int kROWS = 200, kTWEENS = 100, kCLIPS = 20;

    private EngineHost m_Host = null!;
    private int m_Frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        EngineHost.ResetAll();
        m_Host = new EngineHost(new HeadlessBackend());
        var picture = new Texture2D(64, 64, "row");

        var panel = new SceneObject("list").AddComponent<UIPanel>();
        panel.Clipping = UIClipping.Soft;
        panel.ClipSize = new Vector2(700, 1000);
        panel.ClipSoftness = new Vector2(0, 20);
        panel.SceneObject.AddComponent<UIScrollView>();
        var grid = new SceneObject("grid", panel.Transform).AddComponent<UIGrid>();
        grid.Arrangement = UIGrid.ArrangementKind.Vertical;
        grid.CellWidth = 700;
        grid.CellHeight = 120;
        grid.Transform.LocalPosition = new Vector3(0, 440, 0);
        for (int i = 0; i < kROWS; i++)
        {
            var row = new SceneObject($"row{i:000}", grid.Transform);
            var tex = row.AddComponent<UITexture>();
            tex.MainTexture = picture;
            tex.Width = 680;
            tex.Height = 110;
            var button = row.AddComponent<UIButton>();
            button.onClick.Add(() => m_Frame++);
        }

        var fx = new SceneObject("fx").AddComponent<UIPanel>();
        fx.Depth = 1;
        var clip = new AnimationClip("pulse") { WrapMode = AnimationWrapMode.Loop };
        clip.AddCurve("", AnimationProperty.ScaleX, AnimationCurve.EaseInOut(0, 1, 0.5f, 1.2f))
            .AddCurve("", AnimationProperty.ScaleY, AnimationCurve.EaseInOut(0, 1, 0.5f, 1.2f))
            .AddCurve("Glow", AnimationProperty.Alpha, AnimationCurve.Linear(0, 0, 0.5f, 1))
            .AddEvent(0.25f, "beat");
        for (int i = 0; i < kTWEENS + kCLIPS; i++)
        {
            var o = new SceneObject($"fx{i}", fx.Transform);
            var tex = o.AddComponent<UITexture>();
            tex.MainTexture = picture;
            if (i < kTWEENS)
            {
                var t = TweenPosition.Begin(o, 1f, new Vector3(i, 300, 0));
                t.Style = UITweener.TweenStyle.PingPong;
            }
            else
            {
                new SceneObject("Glow", o.Transform).AddComponent<UITexture>().MainTexture = picture;
                o.AddComponent<Animation>().Clip = clip;
            }
        }
        for (int i = 0; i < 3; i++) m_Host.RunFrame(1f / 60f);

        // A finger held on the list and moving, so every frame is a drag frame.
        Input.FeedPointer(new Vector2(360, 640), true);
        m_Host.RunFrame(1f / 60f);
    }

    [Benchmark]
    public SceneObject? HitTest() => UIRaycaster.Raycast(new Vector2(360, 700));

    [Benchmark]
    public void DraggedListFrame()
    {
        m_Frame++;
        // Up and down inside the content so the list never runs into its ends.
        float y = 640 + 200 * MathF.Sin(m_Frame * 0.05f);
        Input.FeedPointer(new Vector2(360, y), true);
        m_Host.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineHost.ResetAll();
        m_Host.Dispose();
    }
}
