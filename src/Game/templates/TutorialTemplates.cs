using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The tutorial layer: a dim over the lobby that takes every touch, a place for the lifted control above it, and
/// over both the pointing hand, the speech box and the skip button.
/// </summary>
public static class TutorialTemplates
{
    // Over the lobby's bars, under the item pop-up and the message pop-ups.
    public const int kTUTORIAL_DEPTH = 900;

    public static readonly Vector2 kTALK_BOX_SIZE = new(620, 180);
    public static readonly Vector2 kSKIP_SIZE = new(150, 80);
    /// <summary>Bottom right, clear of every control a step lifts and of every speech box.</summary>
    public static readonly Vector2 kSKIP_POSITION = new(270, -290);
    public static readonly Vector2 kHAND_SIZE = new(64, 92);

    public static void Register()
    {
        Templates.Register(Constants.kPREFAB_UI_TUTORIAL, BuildTutorial);
    }

    public static SceneObject BuildTutorial(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UITutorial>(Constants.kPREFAB_UI_TUTORIAL, parent, kTUTORIAL_DEPTH);
        var t = root.Transform;

        var dim = LayerTemplate.AddTouchBlocker(root, UIArt.kNAVY.WithAlpha(0.68f));
        dim.SceneObject.AddComponent<UIButton>().onClick.Add(layer.OnTouchTutorial);
        layer.m_BoxCollider = dim;

        // Lifted controls keep their own widget depths, all above the dim's 0, on this layer's panel.
        layer.m_TransOfLifted = new SceneObject("Lifted", t).Transform;
        var spot = UIArt.AddTexture(layer.m_TransOfLifted, "Spotlight", UIArt.SoftDisc(128), new Vector2(200, 100), UIArt.kWHITE.WithAlpha(0.85f), 1);
        layer.m_Spotlight = spot;
        spot.SceneObject.SetActive(false);

        var front = new SceneObject("Front", t);
        front.AddComponent<UIPanel>().Depth = kTUTORIAL_DEPTH + 1;
        var f = front.Transform;

        var hand = new SceneObject("Mouse", f);
        var bob = new SceneObject("Bob", hand.Transform);
        // The arrow's tip is at the hand's origin; it leans in and out towards what it points at.
        UIArt.AddTexture(bob.Transform, "Arrow", Arrow(), kHAND_SIZE, UIArt.kROSE, 2, new Vector2(0, -kHAND_SIZE.Y / 2f));
        var tween = bob.AddComponent<TweenPosition>();
        tween.From = new Vector3(0, -14, 0);
        tween.To = Vector3.Zero;
        tween.Duration = 0.6f;
        tween.Style = UITweener.TweenStyle.PingPong;
        tween.Method = UITweener.TweenMethod.EaseInOut;
        layer.m_ObjectOfMouse = hand;
        hand.SetActive(false);

        var talk = new SceneObject("TalkBox", f);
        UIArt.AddRoundedPanel(talk.Transform, "Panel", kTALK_BOX_SIZE, 36, UIArt.kCREAM, 4, Vector2.Zero, shadowAlpha: 0.3f);
        UIParts.AddRoundedRect(talk.Transform, "Accent", new Vector2(12, kTALK_BOX_SIZE.Y - 56), 6, UIArt.kROSE_LIGHT, 6,
            new Vector2(-kTALK_BOX_SIZE.X / 2f + 30, 0));
        var label = UIParts.AddLabel(talk.Transform, "Label", "", UILabel.BodyFontSize, UIArt.kNAVY, new Vector2(12, 0),
            width: (int)kTALK_BOX_SIZE.X - 100, height: (int)kTALK_BOX_SIZE.Y - 40, depth: 7);
        label.SpacingY = 6;
        layer.m_ObjectOfTalkBox = talk;
        layer.m_LabelOfTalkbox = label;
        talk.SetActive(false);

        var skip = UIParts.AddButton(f, "SkipButton", "", kSKIP_SIZE, UIArt.kWHITE, UIArt.kNAVY, kSKIP_POSITION, depth: 20);
        skip.onClick.Add(layer.OnTouchSkip);
        layer.m_LabelOfSkip = skip.SceneObject.GetComponentInChildren<UILabel>();
        return root;
    }

    private static Texture2D? s_Arrow;

    /// <summary>An upward arrow with a soft edge: a wide head over a rounded stem, white to be tinted.</summary>
    public static Texture2D Arrow()
    {
        if (s_Arrow is { IsDisposed: false }) return s_Arrow;
        const int w = 64, h = 92, head = 44, stem = 26;
        var tex = new Texture2D(w, h, "Generated/tutorial_arrow");
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f - w / 2f, py = y + 0.5f;
                // Head: a triangle from the tip (top centre) to the full width at its base; distance to its edges.
                float headEdge = py * (w / 2f) / head - MathF.Abs(px);
                float inHead = py <= head ? Math.Clamp(headEdge * 0.7f + 0.5f, 0f, 1f) * Math.Clamp(head - py + 0.5f, 0f, 1f) : 0f;
                // Stem: a bar under the head with rounded foot.
                float dx = MathF.Abs(px) - stem / 2f;
                float dy = py - (h - stem / 2f);
                float foot = dy > 0 ? MathF.Sqrt(MathF.Max(dx + stem / 2f, 0) * MathF.Max(dx + stem / 2f, 0) + dy * dy) - stem / 2f : dx;
                float inStem = py >= head - 2 ? Math.Clamp(0.5f - foot, 0f, 1f) : 0f;
                float a = MathF.Max(inHead, inStem);
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)MathF.Round(a * 255f)));
            }
        }
        tex.Apply();
        s_Arrow = tex;
        return tex;
    }
}
