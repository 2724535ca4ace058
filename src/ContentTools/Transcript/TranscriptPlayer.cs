using Brindle;

namespace ContentTools.Transcript;

/// <summary>One line as the reader saw it, with what was offered and picked on it.</summary>
public sealed class TranscriptEntry
{
    public int Index;
    public int NameCode;
    public string Text = string.Empty;
    public string Music = string.Empty;
    public string Background = string.Empty;
    public VNStoryData.kESCAPE Escape;
    public bool BySkip;
    public List<(int Number, int SelectIndex, string Label)>? Choices;
    public string? Pick;
}

/// <summary>The script player with hooks that write down what the reader would see and hear.</summary>
public sealed class TranscriptPlayer : VNScriptManager<TranscriptPlayer>
{
    public SystemLanguage Language = SystemLanguage.English;
    public readonly List<TranscriptEntry> Entries = new();
    public bool IsFinished;
    public VNStoryData.kESCAPE FinishedEscape;
    private bool m_InSkip;

    public override void UpdateApplicationFocus(bool active) { }

    public override void FinishEpisode(VNStoryData.kESCAPE escapeType, bool giveUp)
    {
        IsFinished = true;
        FinishedEscape = escapeType;
    }

    public override void PlayBGM(VNSoundData data) { }
    public override void PlayEffect(VNSoundData data) { }
    public override void UpdateToNext() { }

    protected override string GetText(VNScriptData data) => data.GetScript(Language);

    public string GetLineText(int index) => GetText(index);

    public TranscriptEntry? Current => Entries.Count > 0 ? Entries[^1] : null;

    public override void Skip()
    {
        m_InSkip = true;
        try { base.Skip(); }
        finally { m_InSkip = false; }
    }

    protected override void UpdateData(VNStoryData data, bool isSkip)
    {
        Entries.Add(new TranscriptEntry
        {
            Index = m_Index,
            NameCode = data.SCRIPT.NAME_CODE,
            Text = GetText(data.SCRIPT),
            Music = data.SOUND.BGM,
            Background = data.BG.IMAGE_NAME,
            Escape = m_EscapeType,
            BySkip = m_InSkip,
        });
        base.UpdateData(data, isSkip);
    }

    /// <summary>Goes to the branch of a picked button as the game's choice screen does: buttons away, then the branch.</summary>
    public bool Pick(VNSelectData choice)
    {
        m_Select?.Hide();
        if (m_Select != null) m_Select.EnableDirection = false;
        return MoveToSelect(m_Index, choice.BUTTON_INDEX + 1);
    }
}

/// <summary>The text box, typing for real, in the language of the transcript.</summary>
public sealed class TranscriptScript : UIBaseScript
{
    protected override string GetText() => m_Data == null ? string.Empty : m_Data.GetScript(TranscriptPlayer.Instance.Language);
}

/// <summary>The choice layer: keeps the buttons it was given until the runner picks one.</summary>
public sealed class TranscriptSelect : UIBaseSelect
{
    public List<VNSelectData>? Offered;

    public override void UpdateUI(List<VNSelectData> list, float timeLimit)
    {
        Offered = list;
        base.UpdateUI(list, timeLimit);
    }
}

/// <summary>A button of the transcript's choice: it only keeps the record it stands for.</summary>
public sealed class TranscriptSelectSlot : UIBaseSelectSlot
{
    public override void UpdateUI(VNSelectData data) => m_Data = data;
}
