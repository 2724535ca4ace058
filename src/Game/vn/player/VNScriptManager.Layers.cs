namespace Brindle;

/// <summary>Setting up the display layers, feeding them a line, and asking them about their directions.</summary>
public abstract partial class VNScriptManager<T>
{
    public void OnBackgroundEvent<L>(string path) where L : UIBaseBackground => m_Background = PushLayer<L>(path);

    public void OnCharacterEvent<L>(string path) where L : UIBaseCharacter => m_Character = PushLayer<L>(path);

    public void OnScreenEffectEvent<L>(string path) where L : UIBaseScreenEffect => m_ScreenEffect = PushLayer<L>(path);

    public void OnIllustEvent<L>(string path) where L : UIBaseIllust => m_Illust = PushLayer<L>(path);

    public void OnScriptEvent<L>(string path) where L : UIBaseScript => m_Script = PushLayer<L>(path);

    public void OnChattingEvent<L>(string path) where L : UIBaseChatting => m_Chatting = PushLayer<L>(path);

    public void OnRewardEvent<L>(string path) where L : UIBaseReward => m_Reward = PushLayer<L>(path);

    public void OnSelectEvent<L>(string path, List<VNSelectData>? list) where L : UIBaseSelect
    {
        m_Select = PushLayer<L>(path);
        // A button's tap reaches the branch through here unless the game's choice layer handles the pick itself.
        m_Select?.SetSelectCallback(choice => MoveToSelect(m_Index, choice.BUTTON_INDEX + 1));
        // The old table is emptied, not just dropped: whoever still holds it must not offer its buttons again.
        if (m_ListOfSelectData != null && !ReferenceEquals(m_ListOfSelectData, list)) m_ListOfSelectData.Clear();
        m_ListOfSelectData = list;
    }

    public void OnInferenceEvent<L>(string path, List<VNInferenceData>? list) where L : UIBaseInference
    {
        m_Inference = PushLayer<L>(path);
        if (m_ListOfInferenceData != null && !ReferenceEquals(m_ListOfInferenceData, list)) m_ListOfInferenceData.Clear();
        m_ListOfInferenceData = list;
    }

    /// <summary>The debug panel stays visible: it is for the developer watching the play.</summary>
    public void OnDebug<L>(string path) where L : UIBaseVNDebug
    {
        GameManager.Instance.Push<L>(path);
        m_Debug = GameManager.Instance.GetObject<L>();
        if (m_Debug == null) SDebug.LogError($"VNScriptManager: no {typeof(L).Name} from '{path}'; the play goes on without it");
    }

    /// <summary>Pushes the layer, hidden and idle. A layer that cannot be made is logged and left out of the chain.</summary>
    private static L? PushLayer<L>(string path) where L : UIBaseVNLayer
    {
        GameManager.Instance.Push<L>(path);
        var layer = GameManager.Instance.GetObject<L>();
        if (layer == null)
        {
            SDebug.LogError($"VNScriptManager: no {typeof(L).Name} from '{path}'; the play goes on without it");
            return null;
        }
        layer.Hide();
        layer.EnableDirection = false;
        return layer;
    }

    // Feeding a line ----------------------------------------------------------------------------------

    protected void UpdateBackground(VNBackgroundData data, Action then)
    {
        if (m_Background == null) { then(); return; }
        if (IsAuto() && data.DURATION == kLIMITED_DURATION) data.DURATION = kDEFAULT_DURATION;
        m_Background.UpdateUI(data, then);
    }

    protected void UpdateScreenEffect(VNScreenData data)
    {
        if (m_ScreenEffect == null) return;
        if (IsAuto() && data.DURATION == kLIMITED_DURATION) data.DURATION = kDEFAULT_DURATION;
        m_ScreenEffect.UpdateUI(data);
    }

    protected void UpdateCharacter(List<VNCharacterData> list, int nameCode, Action then)
    {
        if (m_Character == null) { then(); return; }
        m_Character.UpdateUI(list, nameCode, then);
    }

    protected void UpdateIllust(List<VNIllustData> list, Action then)
    {
        if (m_Illust == null) { then(); return; }
        if (IsAuto())
        {
            foreach (var illust in list)
                if (illust.DURATION == kLIMITED_DURATION) illust.DURATION = kDEFAULT_DURATION;
        }
        m_Illust.UpdateUI(list, then);
    }

    protected void UpdateScript(VNScriptData data, bool isSkip, Action then)
    {
        if (m_Script == null) { then(); return; }
        m_Script.UpdateUI(data, isSkip, then);
    }

    protected void UpdateChatting(VNScriptData data, Action then)
    {
        if (m_Chatting == null) { then(); return; }
        m_Chatting.UpdateUI(data, then);
    }

    protected void UpdateDebug(VNStoryData data) => m_Debug?.UpdateUI(data, GetGreatestIndex());

    protected void UpdateSelect(VNStorySelectData data)
    {
        if (m_Select == null || data.GROUP_CODE == 0 || m_ListOfSelectData == null) return;
        var list = new List<VNSelectData>();
        foreach (var choice in m_ListOfSelectData)
            if (choice != null && choice.GROUP_CODE == data.GROUP_CODE) list.Add(choice);
        m_Select.UpdateUI(list, data.TIME_LIMIT);
    }

    protected void UpdateInference(VNStoryInferenceData data)
    {
        if (m_Inference == null || data.GROUP_CODE == 0 || m_ListOfInferenceData == null) return;
        var list = new List<VNInferenceData>();
        foreach (var area in m_ListOfInferenceData)
            if (area != null && area.GROUP_CODE == data.GROUP_CODE) list.Add(area);
        m_Inference.UpdateUI(data.IMAGE_NAME, list);
    }

    protected void UpdateReward(VNRewardData data)
    {
        if (m_Reward != null && data.ITEM_CODE != 0) m_Reward.UpdateUI(data);
    }

    protected virtual void HideUI()
    {
        m_Character?.Hide();
        m_Illust?.Hide();
        m_Script?.Hide();
        m_Chatting?.Hide();
    }

    private bool IsAuto() => m_Auto != kAUTO.None;

    // Directions --------------------------------------------------------------------------------------

    /// <summary>Whether any layer is still presenting the current line.</summary>
    public virtual bool IsEnableDirection() =>
        (m_Background != null && m_Background.IsEnableDirection())
        || (m_ScreenEffect != null && m_ScreenEffect.IsEnableDirection())
        || (m_Character != null && m_Character.IsEnableDirection())
        || (m_Illust != null && m_Illust.IsEnableDirection())
        || (m_Select != null && m_Select.IsEnableDirection())
        || (m_Script != null && m_Script.IsEnableDirection())
        || (m_Chatting != null && m_Chatting.IsEnableDirection())
        || (m_Inference != null && m_Inference.IsEnableDirection())
        || (m_Reward != null && m_Reward.IsEnableDirection());

    /// <summary>
    /// Finishes one group of directions; true once the text group was reached. Finishing a layer runs its
    /// completion action, so the chain moves on at once and the next call finds the next layer's direction.
    /// Choices, inference pictures and rewards are not finished by a tap.
    /// </summary>
    protected virtual bool FinishDirection()
    {
        if (m_Background != null && m_Background.EnableDirection)
        {
            m_Background.FinishDirection();
            return false;
        }
        if (m_ScreenEffect != null && m_ScreenEffect.EnableDirection) m_ScreenEffect.FinishDirection();
        if (m_Character != null && m_Character.EnableDirection)
        {
            m_Character.FinishDirection();
            return false;
        }
        if (m_Illust != null && m_Illust.EnableDirection)
        {
            m_Illust.FinishDirection();
            return false;
        }
        if (m_Script != null && m_Script.EnableDirection) m_Script.FinishDirection();
        if (m_Chatting != null && m_Chatting.EnableDirection) m_Chatting.FinishDirection();
        return true;
    }
}
