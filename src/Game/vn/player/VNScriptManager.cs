using System.Numerics;

namespace Brindle;

/// <summary>
/// The script player: holds an episode's lines, its choice table and inference areas, hands each line to up to
/// ten display layers in a chain where each step waits for the one before, and advances on a tap or in auto
/// mode. The concrete player supplies sound, the episode's end and the text of the current language.
/// </summary>
public abstract partial class VNScriptManager<T> : SingletonGameObject<T> where T : VNScriptManager<T>, new()
{
    public enum kSTATE
    {
        None = 0,
        Talk = 1,
        Select = 2,
        SelectTalk = 3,
    }

    public enum kSCRIPT_TYPE
    {
        None = 0,
        Script = 1,
        Chatting = 2,
    }

    public enum kNOTIFY
    {
        UseAssetBundle = 0,
        UseResourcesFolder = 1,
    }

    /// <summary>An effect that holds until tapped.</summary>
    public const float kLIMITED_DURATION = -1.0f;
    /// <summary>What auto mode gives an effect that would otherwise wait for a tap.</summary>
    public const float kDEFAULT_DURATION = 1.0f;

    public List<VNStoryData> m_ListOfStoryData = new();
    public List<VNSelectData>? m_ListOfSelectData;
    public List<VNInferenceData>? m_ListOfInferenceData;
    public UIBaseBackground? m_Background;
    public UIBaseCharacter? m_Character;
    public UIBaseScreenEffect? m_ScreenEffect;
    public UIBaseIllust? m_Illust;
    public UIBaseVNDebug? m_Debug;
    public UIBaseSelect? m_Select;
    public UIBaseScript? m_Script;
    public UIBaseChatting? m_Chatting;
    public UIBaseInference? m_Inference;
    public UIBaseReward? m_Reward;
    public VNStoryData.kESCAPE m_EscapeType;
    public int m_Index;
    public kSTATE m_State;
    public kSCRIPT_TYPE m_ScriptType;
    public kAUTO m_Auto;
    public bool m_IsTouch;
    public bool m_Vibration = true;
    public Vector3 m_PrevTouchPos;
    public int m_SelectType;

    public kAUTO Auto
    {
        get => m_Auto;
        set
        {
            m_Auto = value;
            if (value != kAUTO.None) m_IsTouch = false;
            OnChangedAuto();
        }
    }

    public bool Vibration
    {
        get => m_Vibration;
        set => m_Vibration = value;
    }

    public kSTATE State => m_State;

    // Hooks of the concrete player --------------------------------------------------------------------

    public abstract void UpdateApplicationFocus(bool active);

    /// <summary>A tap found no next line: the episode is over.</summary>
    public abstract void FinishEpisode(VNStoryData.kESCAPE escapeType, bool giveUp);

    /// <summary>Every line shown, skipped ones included.</summary>
    public abstract void PlayBGM(VNSoundData data);

    /// <summary>Every line shown without skip, and once after a skip with what the skip merged.</summary>
    public abstract void PlayEffect(VNSoundData data);

    /// <summary>First thing for every line shown.</summary>
    public abstract void UpdateToNext();

    /// <summary>True holds presses and auto mode (a pop-up over the story, for one).</summary>
    public virtual bool OnTouchIgnore() => false;

    /// <summary>True once the play has reached a line that ends it; the player then refuses to advance.</summary>
    public virtual bool OnEscape() => m_EscapeType != VNStoryData.kESCAPE.None;

    public virtual void OnPlay() => m_SelectType = 0;

    public virtual void OnChangedAuto() { }

    /// <summary>The text of the current language; the engine has no language of its own.</summary>
    protected virtual string GetText(VNScriptData data) => string.Empty;

    // Plain operations --------------------------------------------------------------------------------

    public void SetEpisodeData(List<VNStoryData> list) => m_ListOfStoryData = list ?? new List<VNStoryData>();

    public void SetSelectData(List<VNSelectData>? list) => m_ListOfSelectData = list;

    public bool MoveToNext(bool isSkip) => MoveToNext(m_Index + 1, isSkip);

    // Scripts number their lines 1, 2, 3… in file order, so line n is usually element n - 1. The length of the
    // run from the start where that holds is worked out once per list (and again when its length changes); inside
    // it, element n - 1 is the first line numbered n, and a skip over a long episode does not search the list
    // once per line. Anything outside the run is searched for as before.
    private List<VNStoryData>? m_NumberedList;
    private int m_NumberedCount = -1;
    private int m_NumberedRun;

    /// <summary>The first line in script order with that INDEX.</summary>
    protected bool TryGetStoryData(int index, out VNStoryData data)
    {
        var list = m_ListOfStoryData;
        if (!ReferenceEquals(list, m_NumberedList) || list.Count != m_NumberedCount) MeasureNumberedRun(list);
        if (index >= 1 && index <= m_NumberedRun)
        {
            var candidate = list[index - 1];
            if (candidate != null && candidate.INDEX == index)
            {
                data = candidate;
                return true;
            }
            // Renumbered in place since the run was measured: measure again on the next lookup.
            m_NumberedCount = -1;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var line = list[i];
            if (line == null || line.INDEX != index) continue;
            data = line;
            return true;
        }
        data = null!;
        return false;
    }

    private void MeasureNumberedRun(List<VNStoryData> list)
    {
        int run = 0;
        while (run < list.Count && list[run] != null && list[run].INDEX == run + 1) run++;
        m_NumberedList = list;
        m_NumberedCount = list.Count;
        m_NumberedRun = run;
    }

    /// <summary>The largest INDEX of the script; 0 for an empty script.</summary>
    protected int GetGreatestIndex()
    {
        int greatest = 0;
        var list = m_ListOfStoryData;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null && list[i].INDEX > greatest) greatest = list[i].INDEX;
        return greatest;
    }

    public string GetText(int index) => TryGetStoryData(index, out var line) ? GetText(line.SCRIPT) : string.Empty;

    public int GetCurrentIndex() => m_Index;

    public bool IsPlay() => m_State != kSTATE.None;

    /// <summary>Whether the text box is still typing; false without a text box.</summary>
    public bool GetIsScriptDirection() => m_Script != null && m_Script.GetIsScriptDirection();

    /// <summary>
    /// The line that offers the choice with this SELECT_INDEX; 0 (no line has it) when the choice or its line
    /// is not there.
    /// </summary>
    public int GetLastSelectIndex(int selectIndex)
    {
        var choice = FindChoice(selectIndex);
        if (choice == null)
        {
            SDebug.LogWarning($"VNScriptManager: no choice with SELECT_INDEX {selectIndex}");
            return 0;
        }
        var list = m_ListOfStoryData;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null && list[i].SELECT.GROUP_CODE == choice.GROUP_CODE) return list[i].INDEX;
        SDebug.LogWarning($"VNScriptManager: no line offers choice group {choice.GROUP_CODE} (SELECT_INDEX {selectIndex})");
        return 0;
    }

    private VNSelectData? FindChoice(int selectIndex)
    {
        var table = m_ListOfSelectData;
        if (table == null) return null;
        for (int i = 0; i < table.Count; i++)
            if (table[i] != null && table[i].SELECT_INDEX == selectIndex) return table[i];
        return null;
    }

    public void Notify(kNOTIFY value)
    {
        switch (value)
        {
            case kNOTIFY.UseAssetBundle: VNTools.ResourcePath = VNTools.kRESOURCE_PATH.AseetBundle; break;
            case kNOTIFY.UseResourcesFolder: VNTools.ResourcePath = VNTools.kRESOURCE_PATH.ResourcesFolder; break;
        }
    }

    // Lifecycle ---------------------------------------------------------------------------------------

    public void DisposeState()
    {
        Auto = kAUTO.None;
        m_Index = 0;
        m_State = kSTATE.None;
        m_SelectType = 0;
    }

    public override void Hide()
    {
        m_Background?.Hide();
        m_Character?.Hide();
        m_ScreenEffect?.Hide();
        m_Illust?.Hide();
        m_Debug?.Hide();
        m_Select?.Hide();
        m_Script?.Hide();
        m_Chatting?.Hide();
        m_Inference?.Hide();
        m_Reward?.Hide();
    }

    public override void DisposeObject()
    {
        DisposeState();
        PopLayer(ref m_Background);
        PopLayer(ref m_Character);
        PopLayer(ref m_ScreenEffect);
        PopLayer(ref m_Illust);
        PopLayer(ref m_Debug);
        PopLayer(ref m_Select);
        PopLayer(ref m_Script);
        PopLayer(ref m_Chatting);
        PopLayer(ref m_Inference);
        PopLayer(ref m_Reward);
        m_ListOfStoryData.Clear();
        m_ListOfSelectData?.Clear();
        m_ListOfInferenceData?.Clear();
        base.DisposeObject();
    }

    private static void PopLayer<L>(ref L? layer) where L : UIBaseVNLayer
    {
        if (layer == null) return;
        var popped = layer;
        // Forget it first: popping runs the layer's own disposal, which must not find itself still wired in.
        layer = null;
        if (GameManager.HasInstance) GameManager.Instance.Pop(popped.GetType());
    }
}
