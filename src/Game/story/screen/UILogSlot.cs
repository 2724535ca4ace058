using System.Numerics;
using Brindle;
using Engine;
using Engine.Text;
using Engine.UI;

/// <summary>
/// One line of the story log. Characters speak from the left with their face chip; the player and the
/// narration sit on the right, like the two sides of a chat. The slot's height follows its text.
/// </summary>
public class UILogSlot : SObject
{
    public const int kNAME_CODE_MONOLOGUE = 0;
    public const int kNAME_CODE_USER = 1;
    /// <summary>Codes from here on are characters.</summary>
    public const int kNAME_CODE_CHARACTER = 2;

    public SceneObject? m_RootOfFaceFrame;
    public UISprite? m_SpriteOfFaceChip;
    public UILabel? m_LabelOfName;
    public UIWidget? m_WidgetOfNameDeco;
    public UILabel? m_LabelOfScript;
    public UISprite? m_SpriteOfBox;
    /// <summary>The touch area; its height is the slot's height in the list.</summary>
    public UIWidget? m_WidgetOfTouch;

    public Vector3 m_PosOfFaceFrameCharacter = new(-310, 0, 0);
    public Vector3 m_PosOfFaceFrameOther = new(310, 0, 0);
    public Vector3 m_PosOfScriptCharacter = new(-250, 0, 0);
    public Vector3 m_PosOfScriptOther = new(250, 0, 0);
    public Vector3 m_PosOfName = new(100, 10, 0);
    public Vector3 m_PosOfNameDecoCharacter = new(-11, 3, 0);
    public Vector3 m_PosOfNameDecoOther = new(11, 3, 0);
    public float m_SpaceHeight = 25f;
    public int m_FaceChipWidth = 95;
    public Color m_ColorOfScript = Color.FromBytes(34, 42, 82);
    public Color m_ColorOfMonologue = Color.FromBytes(96, 104, 140);
    /// <summary>Width of the game screen; the touch area spans it.</summary>
    public int m_ScreenWidth = 720;

    public int m_Index;
    public VNScriptData? m_Data;

    public bool IsCharacter => m_Data != null && m_Data.NAME_CODE >= kNAME_CODE_CHARACTER;

    public virtual void Initialization() { }

    public override void DisposeObject()
    {
        m_Data = null;
        m_Index = 0;
    }

    public virtual void UpdateUI(int index, VNScriptData data)
    {
        m_Index = index;
        m_Data = data;
        if (data == null) return;
        bool monologue = data.NAME_CODE == kNAME_CODE_MONOLOGUE;
        bool character = IsCharacter;

        if (m_LabelOfName != null)
        {
            m_LabelOfName.Text = monologue ? string.Empty : UIScript.GetSpeakerName(data.NAME_CODE);
            m_LabelOfName.SceneObject.SetActive(!monologue);
            m_LabelOfName.Pivot = character ? Pivot.Left : Pivot.Right;
            // The name lines up with its text on the speaker's side; centred it would drift away from its deco.
            m_LabelOfName.Alignment = character ? TextAlignment.Left : TextAlignment.Right;
        }
        if (m_WidgetOfNameDeco != null)
        {
            m_WidgetOfNameDeco.SceneObject.SetActive(!monologue);
        }

        if (m_LabelOfScript != null)
        {
            // The story's own text of the line: the reader's language, the player's name already in.
            var text = StoryScreenLinks.GetText(index);
            if (string.IsNullOrEmpty(text)) text = data.Script;
            m_LabelOfScript.Text = text;
            m_LabelOfScript.Color = monologue ? m_ColorOfMonologue : m_ColorOfScript;
            m_LabelOfScript.Pivot = character ? Pivot.Left : Pivot.Right;
            m_LabelOfScript.Alignment = character ? TextAlignment.Left : TextAlignment.Right;
        }
        if (m_LabelOfName != null) m_LabelOfName.Color = monologue ? m_ColorOfMonologue : m_ColorOfScript;

        m_RootOfFaceFrame?.SetActive(character);
        if (m_SpriteOfFaceChip != null)
        {
            m_SpriteOfFaceChip.SceneObject.SetActive(character);
            if (character)
            {
                SpriteManager.Instance.UpdateFaceChip(m_SpriteOfFaceChip, data.FACE_CHIP != 0 ? data.FACE_CHIP : data.NAME_CODE);
                FitFaceChip(m_SpriteOfFaceChip, m_FaceChipWidth);
            }
        }

        if (m_SpriteOfBox != null)
        {
            SpriteManager.Instance.UpdateScriptLog(m_SpriteOfBox, data.NAME_CODE);
            var scale = m_SpriteOfBox.Transform.LocalScale;
            float x = MathF.Abs(scale.X) * (data.NAME_CODE == kNAME_CODE_USER ? -1f : 1f);
            m_SpriteOfBox.Transform.LocalScale = scale with { X = x };
        }

        UpdateTouchArea();
        LayOut(character);
    }

    /// <summary>The name on top, the text under it, both on the speaker's side; the face chip beside them.</summary>
    private void LayOut(bool character)
    {
        float height = GetContentHeight();
        float nameHeight = NameHeight();
        float textX = (character ? m_PosOfScriptCharacter : m_PosOfScriptOther).X;
        if (m_LabelOfName != null)
        {
            var namePos = new Vector3(textX, height * 0.5f - nameHeight * 0.5f + m_PosOfName.Y - 10f, 0f);
            m_LabelOfName.Transform.LocalPosition = namePos;
            if (m_WidgetOfNameDeco != null)
                m_WidgetOfNameDeco.Transform.LocalPosition = namePos + (character ? m_PosOfNameDecoCharacter : m_PosOfNameDecoOther);
        }
        if (m_LabelOfScript != null)
        {
            float textHeight = TextHeight();
            m_LabelOfScript.Transform.LocalPosition = new Vector3(textX, height * 0.5f - nameHeight - textHeight * 0.5f, 0f);
        }
        if (m_RootOfFaceFrame != null)
        {
            var frame = character ? m_PosOfFaceFrameCharacter : m_PosOfFaceFrameOther;
            m_RootOfFaceFrame.Transform.LocalPosition = frame with { Y = height * 0.5f - m_FaceChipWidth * 0.5f };
        }
    }

    private float TextHeight() => m_LabelOfScript != null ? Math.Max(1, m_LabelOfScript.LineCount) * m_LabelOfScript.FontSize * 1.4f : 0f;

    private float NameHeight() =>
        m_LabelOfName != null && m_LabelOfName.SceneObject.ActiveSelf ? m_LabelOfName.FontSize * 1.4f : 0f;

    /// <summary>The slot's height in the list: its content and the spacing under it.</summary>
    public float GetHeight() => m_WidgetOfTouch != null ? m_WidgetOfTouch.Height : GetContentHeight() + m_SpaceHeight;

    private float GetContentHeight()
    {
        float face = IsCharacter ? m_FaceChipWidth : 0f;
        return MathF.Max(TextHeight() + NameHeight(), face);
    }

    private void UpdateTouchArea()
    {
        if (m_WidgetOfTouch == null) return;
        m_WidgetOfTouch.Pivot = Pivot.Center;
        m_WidgetOfTouch.Transform.LocalPosition = Vector3.Zero;
        m_WidgetOfTouch.Width = m_ScreenWidth;
        m_WidgetOfTouch.Height = (int)MathF.Ceiling(GetContentHeight() + m_SpaceHeight);
    }

    /// <summary>Face chips come in their own sizes; none may be wider than the frame.</summary>
    public static void FitFaceChip(UIWidget chip, int maxWidth)
    {
        if (chip.Width <= maxWidth || chip.Width <= 0) return;
        float ratio = (float)maxWidth / chip.Width;
        chip.Height = Math.Max(1, (int)MathF.Round(chip.Height * ratio));
        chip.Width = maxWidth;
    }
}
