using System.Numerics;
using Brindle;
using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>
/// The text box of the story screen: a cream rounded box near the bottom with a soft shadow, a rose name plate
/// on its upper left edge, the line's text in deep navy, a small "next" marker once the line is typed, and the
/// box-less label for narration. Everything hangs from an anchor that keeps to the bottom edge of tall screens;
/// the box itself is moved by the box-type positions, so the anchor has to be a separate object.
/// </summary>
public static partial class StoryTemplates
{
    public static readonly Vector2 kTALK_BOX_SIZE = new(664, 252);
    public static readonly Vector2 kTALK_BOX_CENTRE = new(0, -466);
    public static readonly Vector2 kNAME_PLATE_SIZE = new(264, 64);
    public const int kTALK_BOX_RADIUS = 36;
    /// <summary>Lower box type: a little nearer the edge, still clear of it.</summary>
    public const float kBOTTOM_TALK_BOX_DROP = -28f;
    public const float kTYPING_DELAY = 0.03f;

    public static void RegisterScript<T>() where T : UIBaseScript, new() =>
        Templates.Register(Constants.kPREFAB_UI_STORY_SCRIPT, BuildScript<T>);

    public static SceneObject BuildScript<T>(Transform? parent) where T : UIBaseScript, new()
    {
        var (root, layer) = LayerTemplate.Build<T>(Constants.kPREFAB_UI_STORY_SCRIPT, parent, kSCRIPT_DEPTH);
        layer.kTYPING_DELAY = kTYPING_DELAY;
        // The tint multiplies the label's own colour: white keeps each label's colour as the template set it.
        layer.kDEFAULT_TEXT_COLOR_HEXADECIMAL = "[FFFFFF]";

        var anchor = new SceneObject("Bottom", root.Transform);
        anchor.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;

        var talkBox = new SceneObject("TalkBox", anchor.Transform);
        layer.m_RootOfTalkBox = talkBox;
        var t = talkBox.Transform;
        UIArt.AddRoundedPanel(t, "Box", kTALK_BOX_SIZE, kTALK_BOX_RADIUS, UIArt.kCREAM, 0, kTALK_BOX_CENTRE, shadowAlpha: 0.24f);
        // A hairline of rose inside the edge, so the box reads on a cream background too.
        UIArt.AddTexture(t, "Rule", UIArt.RoundedRect(120, 4, 2), new Vector2(120, 4), UIArt.kROSE_LIGHT, 2,
            kTALK_BOX_CENTRE + new Vector2(0, -kTALK_BOX_SIZE.Y * 0.5f + 18));

        var text = AddTextLabel(t, "Text", UIArt.kNAVY, new Vector2(-300, kTALK_BOX_CENTRE.Y + 88), new Vector2(600, 176), 4);
        layer.m_LabelOfTalkBoxScript = text;

        var marker = UIArt.AddTexture(t, "Next", NextMarker(), new Vector2(26, 16), UIArt.kROSE, 4,
            kTALK_BOX_CENTRE + new Vector2(kTALK_BOX_SIZE.X * 0.5f - 44, -kTALK_BOX_SIZE.Y * 0.5f + 28));
        var next = marker.SceneObject.AddComponent<StoryNextMarker>();
        next.m_Script = layer;
        next.m_Widget = marker;

        var name = new SceneObject("Name", t);
        name.Transform.LocalPosition = new Vector3(-kTALK_BOX_SIZE.X * 0.5f + 24 + kNAME_PLATE_SIZE.X * 0.5f,
            kTALK_BOX_CENTRE.Y + kTALK_BOX_SIZE.Y * 0.5f + 4, 0f);
        layer.m_RootOfName = name;
        UIArt.AddRoundedPanel(name.Transform, "Plate", kNAME_PLATE_SIZE, (int)(kNAME_PLATE_SIZE.Y * 0.5f), UIArt.kROSE, 6,
            Vector2.Zero, shadowAlpha: 0.2f);
        layer.m_LabelOfName = UIParts.AddLabel(name.Transform, "Label", "", UILabel.NameFontSize, UIArt.kWHITE, new Vector2(0, 1),
            width: (int)kNAME_PLATE_SIZE.X - 36, bold: true, depth: 8);

        // Narration without a box: white text on a soft navy band that fits the text, readable over any picture.
        var none = AddTextLabel(anchor.Transform, "NoneTalkBoxText", UIArt.kWHITE, new Vector2(-300, -330), new Vector2(600, 240), 4);
        // Left-aligned: a centred line would slide sideways as it types out.
        none.Alignment = TextAlignment.Left;
        none.VerticalAlignment = VerticalAlignment.Middle;
        none.EffectStyle = LabelEffect.Shadow;
        none.EffectColor = UIArt.kNAVY.WithAlpha(0.6f);
        none.Enabled = false;
        layer.m_LabelOfNoneTalkBoxScript = none;
        var band = AddPicture(anchor.Transform, "NarrationBand", new Vector2(kTALK_BOX_SIZE.X, 0), 2);
        band.Transform.LocalPosition = new Vector3(0f, -330 - 120, 0f);
        band.Color = UIArt.kNAVY.WithAlpha(0.55f);
        var follow = band.SceneObject.AddComponent<StoryNarrationBand>();
        follow.m_Label = none;
        follow.m_Band = band;

        layer.m_ListOfPosition.Add(new VNScriptPosition { TYPE = (int)VNScriptData.kTYPE.CenterTalkBox, POS = Vector2.Zero });
        layer.m_ListOfPosition.Add(new VNScriptPosition { TYPE = (int)VNScriptData.kTYPE.BottomTalkBox, POS = new Vector2(0, kBOTTOM_TALK_BOX_DROP) });
        return root;
    }

    /// <summary>A label that types from its top left corner: growing text neither re-centres nor jumps.</summary>
    private static UILabel AddTextLabel(Transform parent, string name, Color color, Vector2 topLeft, Vector2 size, int depth)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(topLeft, 0f);
        var label = obj.AddComponent<UILabel>();
        label.Pivot = Pivot.TopLeft;
        label.FontSize = UILabel.BodyFontSize;
        label.Width = (int)size.X;
        label.Height = (int)size.Y;
        label.Alignment = TextAlignment.Left;
        label.VerticalAlignment = VerticalAlignment.Top;
        label.Overflow = LabelOverflow.ShrinkContent;
        label.Color = color;
        label.Depth = depth;
        return label;
    }

    private static Texture2D? s_NextMarker;

    /// <summary>A small downward triangle with smooth edges, white to be tinted.</summary>
    private static Texture2D NextMarker()
    {
        if (s_NextMarker != null && !s_NextMarker.IsDisposed) return s_NextMarker;
        const int w = 26, h = 16;
        var tex = new Texture2D(w, h, "next");
        var px = tex.PixelSpan;
        for (int y = 0; y < h; y++)
        {
            // Row 0 is the top: the wide edge; the point is at the bottom.
            float half = (w * 0.5f) * (1f - (y + 0.5f) / h);
            for (int x = 0; x < w; x++)
            {
                float d = half - MathF.Abs(x + 0.5f - w * 0.5f);
                byte a = (byte)MathF.Round(Math.Clamp(d + 0.5f, 0f, 1f) * 255f);
                px[y * w + x] = new Color32(255, 255, 255, a);
            }
        }
        tex.Apply();
        tex.Name = "Generated/story_next";
        Engine.Resources.AddTexture(tex.Name, tex);
        s_NextMarker = tex;
        return tex;
    }
}

/// <summary>The "next" marker of the text box: hidden while the line types, then a gentle bob and pulse.</summary>
public sealed class StoryNextMarker : Behaviour
{
    public const float kPERIOD = 1.1f;
    public const float kBOB = 5f;

    public UIBaseScript? m_Script;
    public UIWidget? m_Widget;

    private Vector3 m_Rest;
    private float m_Time;
    private bool m_HasRest;

    public bool IsShowing => m_Widget != null && m_Widget.Alpha > 0f;

    protected override void LateUpdate()
    {
        if (m_Widget == null) return;
        if (!m_HasRest)
        {
            m_Rest = Transform.LocalPosition;
            m_HasRest = true;
        }
        bool typing = m_Script == null || m_Script.EnableDirection;
        if (typing)
        {
            m_Time = 0f;
            m_Widget.Alpha = 0f;
            Transform.LocalPosition = m_Rest;
            return;
        }
        m_Time += Time.DeltaTime;
        float wave = 0.5f - 0.5f * MathF.Cos(m_Time * MathF.Tau / kPERIOD);
        m_Widget.Alpha = 0.45f + 0.55f * wave;
        Transform.LocalPosition = m_Rest + new Vector3(0f, -kBOB * wave, 0f);
    }
}

/// <summary>
/// The band behind box-less narration: shown exactly while the narration label is, as tall as its text plus a
/// margin. Heights go in steps, so only a few band pictures are ever made.
/// </summary>
public sealed class StoryNarrationBand : Behaviour
{
    public const int kMARGIN = 44;
    public const int kSTEP = 16;
    public const int kRADIUS = 28;

    public UILabel? m_Label;
    public UITexture? m_Band;

    protected override void LateUpdate()
    {
        if (m_Band == null) return;
        bool show = m_Label != null && m_Label.Enabled && m_Label.SceneObject.ActiveInHierarchy && m_Label.Text.Length > 0;
        if (!show)
        {
            m_Band.Enabled = false;
            return;
        }
        // A typed line that wraps makes the band one step taller; the band never shakes within a line.
        int lines = Math.Max(1, m_Label!.LineCount);
        int height = Math.Max(kRADIUS * 2, (int)MathF.Ceiling((lines * m_Label.FontSize * 1.4f + kMARGIN) / kSTEP) * kSTEP);
        if (m_Band.Height != height || m_Band.MainTexture == null)
        {
            m_Band.MainTexture = UIArt.RoundedRect(m_Band.Width, height, kRADIUS);
            m_Band.Height = height;
        }
        m_Band.Enabled = true;
    }
}
