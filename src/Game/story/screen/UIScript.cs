using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;

/// <summary>
/// The story's text box: three kinds of box (a named speaker, a speaker with a face chip, narration without a
/// box), a name plate that widens for long names, the player's name put into the text, and box positions that
/// make room for full-screen cut scenes and for character 6, who stands lower than everyone else.
/// </summary>
public class UIScript : UIBaseScript
{
    public enum kTALKBOX_TYPE
    {
        Normal = 0,
        FaceChip = 1,
        None = 2,
    }

    public enum kNOTIFY
    {
        UpdateChar6Position = 0,
        CheckAuto = 1,
        UpdateIllustPos = 2,
        UpdateNormalPos = 3,
    }

    public const string kUSER_NAME_PLACEHOLDER = "{0}";
    public const int kNAME_CODE_USER = 1;
    public const int kNAME_CODE_CHAR_6 = 6;
    public const int kNAME_TAG_TEXT_SHORT = 10;
    public const int kNAME_TAG_TEXT_LONG = 14;
    public const int kNAME_TAG_SPRITE_DEFAULT = 246;
    public const int kNAME_TAG_SPRITE_EXPAND_AMOUNT = 40;

    // Parts of the screen template besides the engine's box (which is the Normal kind).
    public SceneObject? m_RootOfNoneTalkBox;
    public SceneObject? m_RootOfFaceChipTalkBox;
    public UILabel? m_LabelOfFaceChipTalkBoxScript;
    public SceneObject? m_RootOfFaceChipName;
    public UILabel? m_LabelOfFaceChipName;
    public UISprite? m_SpriteOfFaceChip;
    /// <summary>The plates; each is pivoted on its left edge so that widening it moves only its right edge.</summary>
    public UIWidget? m_SpriteOfNameTag;
    public UIWidget? m_SpriteOfFaceChipNameTag;

    public Vector3 kBOX_POSITION_ILLUST = Vector3.Zero;
    public Vector3 kBOX_POSITION_FOR_CHAR_6 = Vector3.Zero;
    public Vector3 m_PosOfTalkBoxDefault = Vector3.Zero;
    public List<VNScriptPosition> m_ListOfTalkBoxPos = new();
    public bool m_IsChangeBoxPos;

    /// <summary>The story's text box while one exists; cut scenes and characters send it their values.</summary>
    public static UIScript? Current { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Current = this;
    }

    public override void Initialization()
    {
        base.Initialization();
        // Follows auto mode from the first line on, once the story sends its first CheckAuto.
        m_IsEndTypingDelay = true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
        base.OnDestroy();
    }

    public bool IsEndTypingDelay => m_IsEndTypingDelay;

    public override void UpdateUI(VNScriptData data, bool isSkip, Action? endCallback)
    {
        if (data != null) CheckUserName(data);
        base.UpdateUI(data!, isSkip, endCallback);
        if (data == null) return;

        if (data.NAME_CODE == kNAME_CODE_CHAR_6) MoveToChar6Position();

        var boxPos = m_IsChangeBoxPos ? kBOX_POSITION_ILLUST : Vector3.Zero;
        SetLocalPosition(m_RootOfTalkBox, boxPos);
        SetLocalPosition(m_RootOfFaceChipTalkBox, boxPos);
        SetLocalPosition(m_RootOfNoneTalkBox, boxPos);

        switch (GetTalkBoxType())
        {
            case kTALKBOX_TYPE.FaceChip: UpdateNameTagWidth(m_SpriteOfFaceChipNameTag, m_LabelOfFaceChipName); break;
            case kTALKBOX_TYPE.Normal: UpdateNameTagWidth(m_SpriteOfNameTag, m_LabelOfName); break;
        }

        UILog.AddLog(StoryScreenLinks.CurrentIndex(), data);
    }

    /// <summary>Puts the player's name where the line says "{0}" and fixes the Korean particles around it.
    /// The line itself is rewritten, so the log and a replay of the line show the same text.</summary>
    public static void CheckUserName(VNScriptData data)
    {
        if (data == null) return;
        var text = data.Script;
        if (string.IsNullOrEmpty(text) || !text.Contains(kUSER_NAME_PLACEHOLDER, StringComparison.Ordinal)) return;
        var name = StoryScreenLinks.GetUserName() ?? string.Empty;
        data.Script = Josa.Instance.ReplaceJosa(text.Replace(kUSER_NAME_PLACEHOLDER, name, StringComparison.Ordinal));
    }

    public static kTALKBOX_TYPE GetTalkBoxType(VNScriptData? data)
    {
        if (data == null) return kTALKBOX_TYPE.None;
        if (data.FACE_CHIP != 0) return kTALKBOX_TYPE.FaceChip;
        return data.NAME_CODE == 0 ? kTALKBOX_TYPE.None : kTALKBOX_TYPE.Normal;
    }

    public kTALKBOX_TYPE GetTalkBoxType() => GetTalkBoxType(m_Data);

    /// <summary>Where the plate's right edge goes for a name of <paramref name="length"/> characters.</summary>
    public static int GetNameTagWidth(int length)
    {
        if (length <= kNAME_TAG_TEXT_SHORT) return kNAME_TAG_SPRITE_DEFAULT;
        if (length <= kNAME_TAG_TEXT_LONG) return kNAME_TAG_SPRITE_DEFAULT + kNAME_TAG_SPRITE_EXPAND_AMOUNT;
        return kNAME_TAG_SPRITE_DEFAULT + kNAME_TAG_SPRITE_EXPAND_AMOUNT * 2;
    }

    public override void Notify(Enum value)
    {
        if (!Enum.TryParse<kNOTIFY>(value.ToString(), out var notify)) return;
        switch (notify)
        {
            case kNOTIFY.UpdateChar6Position: MoveToChar6Position(); break;
            case kNOTIFY.CheckAuto: m_IsEndTypingDelay = StoryScreenLinks.IsAuto(); break;
            case kNOTIFY.UpdateIllustPos: m_IsChangeBoxPos = true; break;
            case kNOTIFY.UpdateNormalPos: m_IsChangeBoxPos = false; break;
        }
    }

    protected override string GetText() => m_Data?.Script ?? string.Empty;

    protected override UILabel? GetLabelWithType() => GetTalkBoxType() switch
    {
        kTALKBOX_TYPE.FaceChip => m_LabelOfFaceChipTalkBoxScript,
        kTALKBOX_TYPE.Normal => m_LabelOfTalkBoxScript,
        _ => m_LabelOfNoneTalkBoxScript,
    };

    protected override void UpdateName()
    {
        if (m_Data == null || m_Data.NAME_CODE == 0) return;
        var label = GetTalkBoxType() == kTALKBOX_TYPE.FaceChip ? m_LabelOfFaceChipName : m_LabelOfName;
        if (label != null) label.Text = GetSpeakerName(m_Data.NAME_CODE);
    }

    /// <summary>The player's own name for code 1, else the text with that code.</summary>
    public static string GetSpeakerName(int nameCode)
    {
        if (nameCode == 0) return string.Empty;
        if (nameCode == kNAME_CODE_USER) return StoryScreenLinks.GetUserName() ?? string.Empty;
        if (!TextManager.HasInstance) return string.Empty;
        return VNTools.ResourcePath == VNTools.kRESOURCE_PATH.ResourcesFolder
            ? TextManager.Instance.GetLocalText(nameCode)
            : TextManager.Instance.GetBundleText(nameCode);
    }

    public override void UpdateTalkBox()
    {
        var type = GetTalkBoxType();
        m_RootOfTalkBox?.SetActive(type == kTALKBOX_TYPE.Normal);
        m_RootOfFaceChipTalkBox?.SetActive(type == kTALKBOX_TYPE.FaceChip);
        m_RootOfNoneTalkBox?.SetActive(type == kTALKBOX_TYPE.None);
        // The engine's name root sits inside the normal box; a nameless normal line still hides its plate.
        m_RootOfName?.SetActive(type == kTALKBOX_TYPE.Normal && m_Data?.NAME_CODE != 0);
        m_RootOfFaceChipName?.SetActive(type == kTALKBOX_TYPE.FaceChip && m_Data?.NAME_CODE != 0);
        if (m_LabelOfNoneTalkBoxScript != null) m_LabelOfNoneTalkBoxScript.Enabled = type == kTALKBOX_TYPE.None;

        var pos = m_PosOfTalkBoxDefault;
        int lineType = (int)(m_Data?.TYPE ?? VNScriptData.kTYPE.CenterTalkBox);
        foreach (var entry in m_ListOfTalkBoxPos)
        {
            if (entry != null && entry.TYPE == lineType) { pos = new Vector3(entry.POS, 0f); break; }
        }
        CachedTransform.LocalPosition = pos;
    }

    public override void UpdateTorso(int faceChip)
    {
        if (faceChip == 0 || m_SpriteOfFaceChip == null) return;
        m_SpriteOfFaceChip.SceneObject.SetActive(true);
        SpriteManager.Instance.UpdateFaceChip(m_SpriteOfFaceChip, faceChip);
    }

    private void MoveToChar6Position() => CachedTransform.LocalPosition = kBOX_POSITION_FOR_CHAR_6;

    private static void UpdateNameTagWidth(UIWidget? plate, UILabel? label)
    {
        if (plate == null) return;
        // Pivoted on its left edge, the plate's width is where its right edge lands.
        plate.Width = GetNameTagWidth((label?.Text ?? string.Empty).Length);
    }

    private static void SetLocalPosition(SceneObject? obj, Vector3 pos)
    {
        if (obj != null) obj.Transform.LocalPosition = pos;
    }
}
