/*
 * Builds a fixed scene of panels, sprites, textures and labels once, then times it two ways. Setup
 * creates the host, lays out the widgets and steps five frames, so it has to run before either
 * benchmark. Frame advances a shared counter, derives the gauge's fill and the typing label's
 * length from it and steps the host; WholeFrame measures all of that. DrawListBuild only rebuilds
 * the host's draw list from the state the last frame left, so no input or update work enters its
 * figure.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends;
using Engine.UI;

/// <summary>
/// One headless frame of a busy screen: 10 panels of 30 widgets (sprites, textures and labels mixed, 300 in all),
/// nearly everything static, one gauge and one typing label changing every frame. The whole frame (input, passes,
/// routines, draw-list build) is measured, and the draw-list build on its own.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class EngineFrameBenchmarks
{
    /// <summary>
    /// Their product, 300, is also the least number of drawn widgets Setup accepts; the gauge and
    /// the typing label come on top of it.
    /// </summary>
    public const int kPANELS = 10, kWIDGETS_PER_PANEL = 30;

    private static readonly string[] s_Texts =
    [
        "[b]오늘의 미션[/b]", "Daily mission", "[FF6699]호감도[-] +5", "Gems [c][d179ff]12:30:05[-][/c]",
        "İstanbul’da bir gün", "Déjà vu à Noël", "받은 편지함", "[u]Settings[/u]", "상점에서 보석을 구매하세요", "Attendance day 7",
    ];

    private EngineHost m_Host = null!;
    private UISprite m_Gauge = null!;
    private UILabel m_Typing = null!;
    private int m_Frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        EngineHost.ResetAll();
        m_Host = new EngineHost(new HeadlessBackend());
        var atlas = MakeAtlas();
        var picture = new Texture2D(64, 64, "picture");
        var panels = new List<SceneObject>();

        for (int p = 0; p < kPANELS; p++)
        {
            var panelObj = new SceneObject($"panel{p}");
            panels.Add(panelObj);
            var panel = panelObj.AddComponent<UIPanel>();
            panel.Depth = p;
            // True for panels 0, 3, 6 and 9, so the scene mixes four clipped panels with six
            // unclipped ones.
            if (p % 3 == 0) { panel.Clipping = UIClipping.Soft; panel.ClipSize = new Vector2(700, 1200); }
            for (int w = 0; w < kWIDGETS_PER_PANEL; w++)
            {
                var go = new SceneObject($"w{p}_{w}", panelObj.Transform);
                // Six columns 120 apart and five rows 200 apart: w = 29 lands at x = 300, y = 300
                // + p * 7. The shift by p keeps the panels' grids from coinciding.
                go.Transform.LocalPosition = new Vector3(-300 + (w % 6) * 120, -500 + (w / 6) * 200 + p * 7, 0);
                UIWidget widget;
                // Of every five widgets two are sprites, one is a texture and two are labels,
                // which makes 12, 6 and 12 per panel.
                switch (w % 5)
                {
                    case 0:
                    case 1:
                    {
                        var s = go.AddComponent<UISprite>();
                        s.Atlas = atlas;
                        s.SpriteName = w % 2 == 0 ? "bt_pink" : "frame";
                        s.Type = w % 2 == 0 ? SpriteType.Sliced : SpriteType.Simple;
                        widget = s;
                        break;
                    }
                    case 2:
                    {
                        var t = go.AddComponent<UITexture>();
                        t.MainTexture = picture;
                        widget = t;
                        break;
                    }
                    default:
                    {
                        var l = go.AddComponent<UILabel>();
                        // Labels have w % 5 of 3 or 4, yet their w % 4 still takes each value from
                        // 0 to 3, so all four font sizes occur in every panel.
                        l.FontSize = (w % 4) switch { 0 => UILabel.SmallFontSize, 1 => UILabel.BodyFontSize, 2 => UILabel.NameFontSize, _ => UILabel.TitleFontSize };
                        l.Text = s_Texts[(p + w) % s_Texts.Length];
                        // Among the label indices only 14 and 28 are multiples of 7, so each panel
                        // has two shadowed labels.
                        if (w % 7 == 0) l.EffectStyle = LabelEffect.Shadow;
                        widget = l;
                        break;
                    }
                }
                widget.Width = 110;
                widget.Height = 60;
                widget.Depth = w;
            }
        }

        var extra = new SceneObject("gauge", panels[0].Transform);
        m_Gauge = extra.AddComponent<UISprite>();
        m_Gauge.Atlas = atlas;
        m_Gauge.SpriteName = "frame";
        m_Gauge.Type = SpriteType.Filled;
        m_Gauge.FillDirection = FillDirection.Horizontal;
        var typing = new SceneObject("typing", panels[1].Transform);
        m_Typing = typing.AddComponent<UILabel>();
        m_Typing.Width = 600;
        m_Typing.Height = 200;
        m_Typing.Overflow = LabelOverflow.ClampContent;
        m_Typing.Text = "[FFFFFF]오늘은 정말 좋은 날이에요. 같이 산책하러 갈까요? It is a lovely day for a walk.";

        for (int i = 0; i < 5; i++) Frame(); // atlases filled, lists grown
        Console.WriteLine($"// {UIRenderer.LastWidgetCount} widgets drawn, {m_Host.DrawList.QuadCount} quads in {m_Host.DrawList.BatchCount} batches");
        // Stops the run rather than timing a scene that drew too little.
        if (UIRenderer.LastWidgetCount < kPANELS * kWIDGETS_PER_PANEL) throw new InvalidOperationException("scene did not draw");
    }

    /// <summary>
    /// One texture holds both sprites side by side. The 16-pixel borders of bt_pink leave a 32 by
    /// 32 centre for the sliced type; frame has no borders and is drawn simple or filled.
    /// </summary>
    private static UIAtlas MakeAtlas()
    {
        var tex = new Texture2D(128, 128, "bench atlas");
        var px = tex.PixelSpan;
        for (int i = 0; i < px.Length; i++) px[i] = new Color32(255, 200, 220, 255);
        return new UIAtlas(tex,
        [
            new UISpriteData { Name = "bt_pink", X = 0, Y = 0, Width = 64, Height = 64, BorderLeft = 16, BorderRight = 16, BorderTop = 16, BorderBottom = 16 },
            new UISpriteData { Name = "frame", X = 64, Y = 0, Width = 64, Height = 64 },
        ], "bench");
    }

    private void Frame()
    {
        m_Frame++;
        // Both values wrap: frame 250 gives a fill of 0.5 and 10 visible characters. The float
        // divisor matters, as an integer division would always yield 0.
        m_Gauge.FillAmount = (m_Frame % 100) / 100f;
        m_Typing.VisibleCharacters = m_Frame % 60;
        m_Host.RunFrame(1f / 60f);
    }

    [Benchmark]
    public int WholeFrame()
    {
        Frame();
        // The count is returned so that BenchmarkDotNet consumes a result of the work.
        return m_Host.DrawList.QuadCount;
    }

    [Benchmark]
    public int DrawListBuild()
    {
        UIRenderer.Build(m_Host.DrawList);
        return m_Host.DrawList.QuadCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineHost.ResetAll();
        m_Host.Dispose();
    }
}
