using Engine;

namespace Brindle;

/// <summary>Playing lines: start, advance, branches, skip and resume.</summary>
public abstract partial class VNScriptManager<T>
{
    // Each line shown gets a new number; a completion action from a line that has since been replaced is
    // dropped, so a layer that reports late cannot drive the chain of a line it no longer shows.
    private int m_LineSerial;

    public virtual void Play(kSCRIPT_TYPE type)
    {
        // The press that started the episode must not count as its first tap.
        Input.ResetPointer();
        m_IsTouch = false;
        m_EscapeType = VNStoryData.kESCAPE.None;
        m_Index = 0;
        m_State = kSTATE.Talk;
        m_ScriptType = type;
        MoveToNext(1, false);
        OnPlay();
    }

    /// <summary>Shows line <paramref name="nextIndex"/>, walking into and out of branches; false when there is no such line.</summary>
    protected virtual bool MoveToNext(int nextIndex, bool isSkip)
    {
        if (OnEscape()) return false;
        int prev = m_Index;
        m_Index = nextIndex;
        if (!TryGetStoryData(m_Index, out var line)) return false;

        if (m_State == kSTATE.SelectTalk)
        {
            int prevTag = 0;
            if (TryGetStoryData(prev, out var prevLine)) prevTag = prevLine.SCRIPT.SELECT_TYPE;
            else SDebug.LogWarning($"VNScriptManager: line {prev} before {nextIndex} is missing; taken as outside a branch");
            m_SelectType = prevTag;

            if (prevTag == 0)
            {
                m_SelectType = line.SCRIPT.SELECT_TYPE;
            }
            else if (prevTag != line.SCRIPT.SELECT_TYPE)
            {
                // The branch has ended: pass over the other branches to the first common line.
                while (line.SCRIPT.SELECT_TYPE != 0)
                {
                    m_Index++;
                    if (!TryGetStoryData(m_Index, out line)) return false;
                }
                m_SelectType = 0;
                m_State = kSTATE.Talk;
            }
        }

        m_EscapeType = line.ESCAPE;
        UpdateData(line, isSkip);
        return true;
    }

    /// <summary>
    /// Hands a line to the layers: background, then characters (with the screen effect alongside), then
    /// illustrations, then the text, then whatever follows the text; each waits for the one before.
    /// </summary>
    protected virtual void UpdateData(VNStoryData data, bool isSkip)
    {
        int serial = ++m_LineSerial;
        UpdateToNext();
        PlayBGM(data.SOUND);
        if (!isSkip)
        {
            PlayEffect(data.SOUND);
            if (data.VIB != 0 && m_Vibration) UtilManager.Instance.Vibrator();
        }
        HideUI();
        if (data.SELECT.GROUP_CODE != 0) m_State = kSTATE.Select;

        UpdateBackground(data.BG, () =>
        {
            if (serial != m_LineSerial) return;
            UpdateScreenEffect(data.SCREEN_EFFECT);
            UpdateCharacter(data.CHARACTER, data.SCRIPT.NAME_CODE, () =>
            {
                if (serial != m_LineSerial) return;
                UpdateIllust(data.ILLUST, () =>
                {
                    if (serial != m_LineSerial) return;
                    Action afterScript = () =>
                    {
                        if (serial == m_LineSerial) UpdateAfterScript(data);
                    };
                    switch (m_ScriptType)
                    {
                        case kSCRIPT_TYPE.Chatting: UpdateChatting(data.SCRIPT, afterScript); break;
                        case kSCRIPT_TYPE.Script: UpdateScript(data.SCRIPT, isSkip, afterScript); break;
                    }
                    UpdateDebug(data);
                });
            });
        });
    }

    protected virtual void UpdateAfterScript(VNStoryData data)
    {
        UpdateSelect(data.SELECT);
        UpdateInference(data.INFERENCE);
        UpdateReward(data.REWARD);
    }

    /// <summary>
    /// A button was picked: <paramref name="currentIndex"/> is the line that offered it, <paramref name="nextIndex"/>
    /// the first line of its branch (the button's label line + 1).
    /// </summary>
    public virtual bool MoveToSelect(int currentIndex, int nextIndex)
    {
        m_State = kSTATE.SelectTalk;
        if (!TryGetStoryData(currentIndex, out var current) || !TryGetStoryData(nextIndex, out var next))
        {
            SDebug.LogWarning($"VNScriptManager: choice from line {currentIndex} leads to line {nextIndex}, which is missing");
            return false;
        }
        int tag = current.SCRIPT.SELECT_TYPE;
        if (tag != 0 && tag != next.SCRIPT.SELECT_TYPE)
        {
            // A choice inside a branch that leads out of it: go on after the branches.
            while (next.SCRIPT.SELECT_TYPE != 0)
            {
                nextIndex++;
                if (!TryGetStoryData(nextIndex, out next)) return false;
            }
            m_SelectType = 0;
            m_State = kSTATE.Talk;
        }
        return MoveToNext(nextIndex, false);
    }

    /// <summary>
    /// Fast-forwards to the next line that offers a choice, ends the play, or is the last; every line passed is
    /// merged so the screen shows where the story now stands. Inside a branch, the other branches are passed over.
    /// </summary>
    public virtual void Skip()
    {
        if (m_State == kSTATE.Select) return;
        int greatest = GetGreatestIndex();
        if (m_Index >= greatest || !TryGetStoryData(m_Index, out var cur)) return;
        if (cur.ESCAPE != VNStoryData.kESCAPE.None) return;

        int curTag = cur.SCRIPT.SELECT_TYPE;
        var dst = new VNStoryData();
        while (m_EscapeType == VNStoryData.kESCAPE.None)
        {
            m_Index++;
            if (!TryGetStoryData(m_Index, out var src)) break;

            if (m_State == kSTATE.SelectTalk)
            {
                // The line right after the current one is merged whatever its tag. It still ends the skip when
                // it ends the play or offers a choice, as any other line does.
                m_EscapeType = src.ESCAPE;
                if (!CheckFollowingData(src, dst, true) || src.SELECT.GROUP_CODE != 0) break;
                if (!SkipRestOfBranch(curTag, dst)) break;
            }
            else
            {
                m_EscapeType = src.ESCAPE;
                bool ok = CheckFollowingData(src, dst, true);
                if (src.SELECT.GROUP_CODE != 0 || !ok) break;
            }
        }

        if (m_Index > greatest) m_Index = greatest;
        PlayEffect(dst.SOUND);
        if (dst.VIB != 0 && m_Vibration) UtilManager.Instance.Vibrator();
        UpdateData(dst, true);
    }

    /// <summary>
    /// Merges the rest of the branch tagged <paramref name="branchTag"/>, passes over the other branches, and
    /// leaves the branch at the first common line. True when the skip should go on after that line.
    /// </summary>
    private bool SkipRestOfBranch(int branchTag, VNStoryData dst)
    {
        while (true)
        {
            if (m_EscapeType != VNStoryData.kESCAPE.None) { m_State = kSTATE.Talk; return true; }
            m_Index++;
            if (!TryGetStoryData(m_Index, out var next)) { m_State = kSTATE.Talk; return true; }

            int tag = next.SCRIPT.SELECT_TYPE;
            if (tag != branchTag && tag != 0) continue;

            m_EscapeType = next.ESCAPE;
            bool ok = CheckFollowingData(next, dst, true);
            if (tag != 0 && ok) continue;

            m_State = kSTATE.Talk;
            // A common line that offers a choice is where the skip stops, like any other choice.
            return tag == 0 && ok && next.SELECT.GROUP_CODE == 0;
        }
    }

    /// <summary>
    /// Rebuilds the screen of line <paramref name="index"/> from the start of the script, to resume a play.
    /// <paramref name="selectedGroups"/> holds the SELECT_INDEX of each choice picked so far; with it only the
    /// picked branches are merged, without it every line up to <paramref name="index"/> is.
    /// </summary>
    public virtual void PlayFollowing(int index, List<int>? selectedGroups, kSCRIPT_TYPE type)
    {
        m_EscapeType = VNStoryData.kESCAPE.None;
        m_Index = index;
        m_ScriptType = type;
        if (!TryGetStoryData(index, out var target))
        {
            SDebug.LogWarning($"VNScriptManager: cannot resume at line {index}, the script has no such line");
            m_Index = 0;
            OnPlay();
            return;
        }
        m_State = target.SCRIPT.SELECT_TYPE != 0 ? kSTATE.SelectTalk : kSTATE.Talk;

        var dst = new VNStoryData();
        // The walk goes from line to line that exists (long, so a last line numbered int.MaxValue ends it): a
        // stray number far past the others must not turn the rebuild into billions of empty lookups.
        for (long i = NextLineAfter(0); i <= m_Index; i = NextLineAfter(i))
        {
            if (!TryGetStoryData((int)i, out var src)) continue;
            m_EscapeType = src.ESCAPE;
            CheckFollowingData(src, dst, false);
            if (selectedGroups == null || src.SELECT.GROUP_CODE == 0 || m_ListOfSelectData == null) continue;

            long offering = i;
            foreach (var choice in m_ListOfSelectData)
            {
                if (choice == null || choice.GROUP_CODE != src.SELECT.GROUP_CODE) continue;
                if (!selectedGroups.Contains(choice.SELECT_INDEX)) continue;
                if (choice.BUTTON_INDEX <= offering)
                {
                    // A label at or before the offering line would send the rebuild back over lines it has
                    // merged already, and round again for ever.
                    SDebug.LogWarning($"VNScriptManager: choice {choice.SELECT_INDEX} labels line {choice.BUTTON_INDEX}, "
                        + $"not after line {offering} that offers it; not followed");
                    continue;
                }
                i = choice.BUTTON_INDEX;
                int tag = TryGetStoryData(choice.BUTTON_INDEX, out var label) ? label.SCRIPT.SELECT_TYPE : 0;
                while (true)
                {
                    i = NextLineAfter(i);
                    if (i > m_Index || m_EscapeType != VNStoryData.kESCAPE.None) break;
                    if (!TryGetStoryData((int)i, out var line)) continue;
                    int lineTag = line.SCRIPT.SELECT_TYPE;
                    if (lineTag == tag)
                    {
                        m_EscapeType = line.ESCAPE;
                        CheckFollowingData(line, dst, false);
                    }
                    else if (lineTag == 0)
                    {
                        m_EscapeType = line.ESCAPE;
                        CheckFollowingData(line, dst, false);
                        break;
                    }
                }
            }
        }

        UpdateData(dst, false);
        OnPlay();
    }

    /// <summary>The smallest INDEX above <paramref name="index"/> that the script has; past int.MaxValue when none.</summary>
    private long NextLineAfter(long index)
    {
        // Numbered scripts have the next line right there; only a gap needs the search.
        if (index < int.MaxValue && TryGetStoryData((int)(index + 1), out _)) return index + 1;
        long next = (long)int.MaxValue + 1;
        var list = m_ListOfStoryData;
        for (int k = 0; k < list.Count; k++)
        {
            var line = list[k];
            if (line != null && line.INDEX > index && line.INDEX < next) next = line.INDEX;
        }
        return next;
    }

    /// <summary>
    /// Merges a line into the one being built by a skip or a resume: sounds and a background only when the line
    /// names them, everything else from the latest line. False would stop a skip.
    /// </summary>
    public virtual bool CheckFollowingData(VNStoryData srcData, VNStoryData dstData, bool isSkip)
    {
        if (!string.IsNullOrEmpty(srcData.SOUND.BGM)) dstData.SOUND.BGM = srcData.SOUND.BGM;
        if (!string.IsNullOrEmpty(srcData.SOUND.SFX)) dstData.SOUND.SFX = srcData.SOUND.SFX;
        if (!string.IsNullOrEmpty(srcData.SOUND.VOICE)) dstData.SOUND.VOICE = srcData.SOUND.VOICE;
        if (!string.IsNullOrEmpty(srcData.BG.IMAGE_NAME)) dstData.BG = srcData.BG;
        dstData.ILLUST = srcData.ILLUST;
        dstData.SCRIPT = srcData.SCRIPT;
        dstData.SCREEN_EFFECT = srcData.SCREEN_EFFECT;
        dstData.SELECT = srcData.SELECT;
        dstData.CHARACTER = srcData.CHARACTER;
        dstData.INFERENCE = srcData.INFERENCE;
        dstData.REWARD = srcData.REWARD;
        return true;
    }
}
