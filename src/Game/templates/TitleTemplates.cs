using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The "Title" templates: a placeholder title card until the real title screen is built.
/// Laid out on the 720 × 1280 reference; the corner ornaments and the version line follow the edges of
/// taller screens, the background covers up to 720 × 1560.
/// </summary>
public static class TitleTemplates
{
    public const int kTITLE_DEPTH = 10;

    public static void Register()
    {
        Templates.Register(Constants.kPREFAB_UI_TITLE, BuildTitleCard);
    }

    private static SceneObject BuildTitleCard(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UITitleCard>(Constants.kPREFAB_UI_TITLE, parent, kTITLE_DEPTH);
        var t = root.Transform;

        var background = UIArt.AddTexture(t, "Background", UIArt.VerticalGradient(UIArt.kCREAM, UIArt.kBLUSH),
            UtilManager.ScreenMaxSize, Color.White, 0);
        background.RaycastTarget = true;
        layer.m_TouchArea = background.SceneObject.AddComponent<UITouchArea>();

        // Soft light in the corners; they keep to the screen's edges on tall screens.
        AddOrnament(t, "GlowTopLeft", 560, UIArt.kROSE_LIGHT, 0.55f, new Vector2(-250, 560), FixedPosition.kTYPE.Top);
        AddOrnament(t, "GlowTopRight", 420, UIArt.kLAVENDER_LIGHT, 0.9f, new Vector2(280, 420), FixedPosition.kTYPE.Top);
        AddOrnament(t, "GlowBottomRight", 380, UIArt.kROSE_LIGHT, 0.45f, new Vector2(270, -560), FixedPosition.kTYPE.Bottom);
        AddOrnament(t, "GlowBottomLeft", 460, UIArt.kLAVENDER_LIGHT, 0.8f, new Vector2(-290, -470), FixedPosition.kTYPE.Bottom);

        BuildCard(t);

        var prompt = UIParts.AddLabel(t, "Prompt", "Touch to start", UILabel.BodyFontSize, UIArt.kNAVY, new Vector2(0, -200), depth: 5);
        var pulse = prompt.SceneObject.AddComponent<TweenAlpha>();
        pulse.From = 1f;
        pulse.To = 0.3f;
        pulse.Duration = 1.2f;
        pulse.Style = UITweener.TweenStyle.PingPong;
        pulse.Method = UITweener.TweenMethod.EaseInOut;
        layer.m_LabelOfPrompt = prompt;

        // Between the card and the prompt: whether the game server answered and who is signed in.
        var status = UIArt.AddTexture(t, "Status", UIArt.RoundedRect(460, 48, 24), new Vector2(460, 48),
            UIArt.kWHITE.WithAlpha(0.7f), 4, new Vector2(0, -112));
        layer.m_LabelOfStatus = UIParts.AddLabel(status.Transform, "Label", "", UILabel.SmallFontSize, UIArt.kNAVY_SOFT,
            new Vector2(0, 1), width: 440, depth: 6);

        layer.m_ButtonOfStart = UIParts.AddButton(t, "StartButton", "Start", new Vector2(380, 96), UIArt.kROSE, UIArt.kWHITE,
            new Vector2(0, -330));

        var version = UIParts.AddLabel(t, "Version", $"version {Application.Version}", UILabel.SmallFontSize,
            UIArt.kNAVY_SOFT.WithAlpha(0.8f), new Vector2(0, -600), depth: 5);
        version.SceneObject.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        return root;
    }

    private static void BuildCard(Transform t)
    {
        var centre = new Vector2(0, 170);
        UIArt.AddRoundedPanel(t, "Card", new Vector2(600, 440), 40, UIArt.kWHITE.WithAlpha(0.94f), 2, centre);

        var pill = UIArt.AddTexture(t, "Kicker", UIArt.RoundedRect(300, 48, 24), new Vector2(300, 48),
            UIArt.kLAVENDER_LIGHT, 4, centre + new Vector2(0, 150));
        UIParts.AddLabel(pill.Transform, "Label", "A ROMANCE STORY", UILabel.SmallFontSize, UIArt.kLAVENDER,
            new Vector2(0, 1), width: 280, bold: true, depth: 6);

        UIParts.AddLabel(t, "Title", "Brindle", UILabel.TitleFontSize, UIArt.kNAVY, centre + new Vector2(0, 72), bold: true, depth: 5);
        UIArt.AddTexture(t, "Divider", UIArt.RoundedRect(96, 6, 3), new Vector2(96, 6), UIArt.kROSE, 5, centre + new Vector2(0, 22));
        UIParts.AddLabel(t, "Tagline", "Every choice you make\nwrites the story of your heart.", UILabel.BodyFontSize,
            UIArt.kNAVY_SOFT, centre + new Vector2(0, -52), width: 520, height: 96, depth: 5);
        UIParts.AddLabel(t, "Episode", "Episode 1  ·  A Letter in Spring", UILabel.SmallFontSize, UIArt.kROSE,
            centre + new Vector2(0, -150), width: 520, depth: 5);
    }

    private static void AddOrnament(Transform parent, string name, int size, Color color, float alpha, Vector2 position, FixedPosition.kTYPE edge)
    {
        var disc = UIArt.AddTexture(parent, name, UIArt.SoftDisc(256), new Vector2(size, size), color.WithAlpha(alpha), 1, position);
        disc.SceneObject.AddComponent<FixedPosition>().m_Type = edge;
    }
}
