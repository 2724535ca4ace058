using Brindle;
using Engine;

/// <summary>
/// The game's story player: picks the unit to play next, starts it with the server, plays it through the story
/// layers, reports its clear once per play-through and brings the player back to the lobby, the diary or an
/// ending. Screens that other parts of the game build (title card, options bar, lobby, diary, ending picture,
/// item pop-up, advertisements, analytics) plug in through the hooks below; until they do the flow skips them
/// and carries on, so a story can always be left.
/// </summary>
public sealed class StoryManager : VNScriptManager<StoryManager>
{
    public const string kDIRECTION_FILE_PATH_BUNDLE = "Scripts/Story/";
    public const string kDIRECTION_FILE_PATH_REVIEW = "Scripts/Story/Review/";
    public const string kSELECT_FILE_PATH = "Scripts/";
    public const string kSELECT_FILE_PATH_REVIEW = "Scripts/Review/";
    public const string kSELECT_FILE = "SELECT";
    public const string kJSON_EXTENSION = ".json";

    public DirectionData? m_CurrentDirection;
    public List<VNStoryData> m_ListOfCurrentStoryData = new();
    public List<int> m_ListOfSelectIndex = new();
    public List<VNSelectData>? m_ListOfSelectDataTable;
    public bool m_IsReplay;
    public bool m_IsSelectPay;
    public UIShadowCurtain? m_ShadowCurtain;
    /// <summary>Items the last clear gained, for the lobby to show on return; none once shown.</summary>
    public Queue<ItemQtyData>? ClearRewards;

    private StorySound? m_Sound;
    private bool m_IsDefaultLoaded;

    // ---- hooks the other screens fill ----

    /// <summary>Script or table text by resource path without extension; the Scripts content package in play.</summary>
    public static Func<string, string?> ScriptSource = static path =>
        ResourceManager.Instance.LoadBundle<string>(kBUNDLE.Scripts, path, kJSON_EXTENSION);
    /// <summary>Pushes the options bar and the title card for the unit; calls back when the card's animation ends.</summary>
    public static Action<DirectionData, bool, Action>? OnShowTitle;
    /// <summary>Pushes the options bar (the ending pushes it only after its card).</summary>
    public static Action? OnShowOption;
    public static Action? OnHideOption;
    /// <summary>The name pop-up; calls back when it closes with a name given.</summary>
    public static Action<Action>? OnInputName;
    /// <summary>The item pop-up for an ending's gains; calls back when it closes.</summary>
    public static Action<Queue<ItemQtyData>?, Action>? OnShowRewards;
    /// <summary>The lobby, with the room screen when it was open.</summary>
    public static Action? OnShowLobby;
    /// <summary>The diary illustration screen, the diary and the lobby, back where a replay started.</summary>
    public static Action? OnShowDiary;
    /// <summary>The ending illustration of the character.</summary>
    public static Action<int>? OnShowEnding;
    /// <summary>An interstitial advertisement; calls back when it closes.</summary>
    public static Action<Action>? OnShowInterstitial;
    /// <summary>The in-app review request after the prologue; calls back when it finishes.</summary>
    public static Action<Action>? OnRequestReview;
    /// <summary>Analytics and attribution events by name with the unit index.</summary>
    public static Action<string, int>? OnAnalytics;
    /// <summary>A line passes into the story log; the log empties when null is handed.</summary>
    public static Action<VNStoryData?>? OnStoryLog;
    /// <summary>Puts the player's name into a line's text.</summary>
    public static Action<VNStoryData>? OnReplaceName;
    /// <summary>Whether a touchable control lies under the pointer.</summary>
    public static Func<bool>? IsPointerOnControl;
    /// <summary>Whether taps belong to the story: the options bar is the top layer and no fade covers it.</summary>
    public static Func<bool>? IsStoryOnTop;
    /// <summary>The text screen re-checks auto mode.</summary>
    public static Action? OnCheckAuto;
    public static Action? OnUpdateThumbnail;
    /// <summary>Shows (true) or hides the banner advertisement under a playing story.</summary>
    public static Action<bool>? OnBanner;

    private StorySound Sound => m_Sound ??= new StorySound(new SoundManagerStorySink());

    private static IReadOnlyList<DirectionData> Sequence => TableManager.Instance.GetDirectionData();
    private static StoryData? Story => DataManager.HasInstance ? DataManager.Instance.UserStoryData : null;

    protected override void Update()
    {
        base.Update();
        m_Sound?.Update(Engine.Time.DeltaTime);
    }

    // ---- queries ----

    public DirectionData? GetNextDirectionData() => StoryGraph.GetNextDirectionData(Sequence, Story);
    public DirectionData? GetNextDirectionData(IfData.kTYPE type, int index) => StoryGraph.GetNextDirectionData(Sequence, Story, type, index);
    public DirectionData? GetDirectionData(int index) => StoryGraph.GetDirectionData(Sequence, index);
    public DirectionData? GetDirectionData(DirectionData.kTYPE type) => StoryGraph.GetDirectionData(Sequence, type);
    public DirectionData.kTYPE? GetDirectionType(int index) => GetDirectionData(index)?.TYPE;
    public DirectionData? GetCurrentDirectionData() => m_CurrentDirection;
    public bool IsCurrentPrologue() => m_CurrentDirection != null && m_CurrentDirection == GetDirectionData(DirectionData.kTYPE.Prologue);
    public DirectionData? GetGiftDirectionData(int itemCode) => StoryGraph.GetGiftDirectionData(Sequence, itemCode);
    public DirectionData? GetEndingDirectionData(kCHARACTER character) => StoryGraph.GetEndingDirectionData(Sequence, character);
    public DirectionData? GetEndingDirectionData(int slotType) => StoryGraph.GetEndingDirectionDataForSlot(Sequence, slotType);

    public bool TryGetEndingCondition(int slotType, out DirectionData? data)
    {
        data = GetEndingDirectionData(slotType);
        return DataManager.HasInstance && DataManager.Instance.IsEndingCondition(data);
    }

    public int GetWhoIsEndingData(int index) => StoryGraph.GetWhoIsEndingData(GetDirectionData(index));
    public int GetCountStoryLine() => StoryGraph.GetCountStoryLine(Sequence);
    public float GetOrderStoryLine(int index) => StoryGraph.GetOrderStoryLine(Sequence, index);
    public bool IsReplay() => m_IsReplay;
    public List<int> GetSelectIndexs() => m_ListOfSelectIndex;

    public VNStoryData? GetCurrentStoryDataAt(int index) =>
        index >= 1 && index <= m_ListOfCurrentStoryData.Count ? m_ListOfCurrentStoryData[index - 1] : null;

    public bool IsDoNotSaveStory() =>
        m_CurrentDirection != null && DataManager.HasInstance && DataManager.Instance.IsClearStory(m_CurrentDirection.INDEX);

    public void AddSelectIndex(int index)
    {
        if (!m_ListOfSelectIndex.Contains(index)) m_ListOfSelectIndex.Add(index);
    }

    public void SetSelectPay(bool isPurchase) => m_IsSelectPay = isPurchase;

    public void UpdateVibrate()
    {
        if (DataManager.HasInstance) Vibration = DataManager.Instance.SettingData.VIB;
    }

    // ---- resources ----

    private static bool IsReview => DataManager.HasInstance && DataManager.Instance.IsReviewVersion();

    /// <summary>The review variant in review mode when the package holds it, else the plain file.</summary>
    public static string? ReadScriptText(string folder, string reviewFolder, string file)
    {
        if (string.IsNullOrEmpty(file)) return null;
        if (IsReview)
        {
            var review = ScriptSource(reviewFolder + file);
            if (review != null) return review;
        }
        return ScriptSource(folder + file);
    }

    private void LoadScript()
    {
        var file = m_CurrentDirection?.DIRECTION_FILE ?? string.Empty;
        var text = ReadScriptText(kDIRECTION_FILE_PATH_BUNDLE, kDIRECTION_FILE_PATH_REVIEW, file);
        if (text == null) SDebug.LogWarning($"story: no script '{file}' for unit {m_CurrentDirection?.INDEX}; it ends at the first tap");
        m_ListOfCurrentStoryData = VNScriptReader.ReadStory(text, file);
        SetEpisodeData(m_ListOfCurrentStoryData);
    }

    /// <summary>Once, at the title's start: the choice table and the story layers, hidden until a story plays.</summary>
    public void LoadDefaultResources()
    {
        if (m_IsDefaultLoaded) return;
        m_IsDefaultLoaded = true;
        var text = ReadScriptText(kSELECT_FILE_PATH, kSELECT_FILE_PATH_REVIEW, kSELECT_FILE);
        m_ListOfSelectDataTable = text == null ? new List<VNSelectData>() : VNScriptReader.ReadSelect(text, kSELECT_FILE);
        if (text == null) SDebug.LogWarning("story: no choice table; choices show no buttons");
        OnSelectEvent<UISelect>(Constants.kPREFAB_UI_STORY_SELECT, m_ListOfSelectDataTable);
        OnBackgroundEvent<UIBaseBackground>(Constants.kPREFAB_UI_STORY_BACKGROUND);
        OnScreenEffectEvent<UIBaseScreenEffect>(Constants.kPREFAB_UI_STORY_SCREEN_EFFECT);
        OnScriptEvent<UIScript>(Constants.kPREFAB_UI_STORY_SCRIPT);
        OnCharacterEvent<UICharacter>(Constants.kPREFAB_UI_STORY_CHARACTER);
        OnIllustEvent<UIBaseIllust>(Constants.kPREFAB_UI_STORY_ILLUST);
        HideUI();
    }

    // ---- entering ----

    public void EnterStory(Action? successCallback)
    {
        var next = GetNextDirectionData();
        if (next == null)
        {
            SDebug.LogWarning($"story: no unit to play at scene {Story?.SCENE_NUMBER}");
            return;
        }
        m_CurrentDirection = next;
        NetworkManager.Instance.ReqStartStory(next.INDEX, () =>
        {
            Sound.StopAll();
            if (string.IsNullOrEmpty(DataManager.Instance.UserData?.NAME) && OnInputName != null) OnInputName(EnterStory);
            else EnterStory();
            successCallback?.Invoke();
        });
    }

    public void EnterStory(int index, Action? successCallback)
    {
        var data = GetDirectionData(index);
        if (data == null) return;
        m_CurrentDirection = data;
        Sound.StopAll();
        EnterStory();
        successCallback?.Invoke();
    }

    public void EnterStory()
    {
        if (m_CurrentDirection == null) return;
        m_IsReplay = false;
        OnStoryLog?.Invoke(null);
        LoadScript();
        OnBanner?.Invoke(true);
        OnAnalytics?.Invoke(AnalyticsLinks.kSTORY_PLAY, m_CurrentDirection.INDEX);
        Sound.StopAll();
        ShowTitle(m_CurrentDirection, withOption: true);
    }

    public void EnterReplay(int directionIndex, Action? successCallback)
    {
        var data = GetDirectionData(directionIndex);
        if (data == null) return;
        m_CurrentDirection = data;
        NetworkManager.Instance.ReqStartStory(data.INDEX, () =>
        {
            m_IsReplay = true;
            OnStoryLog?.Invoke(null);
            LoadScript();
            Sound.StopAll();
            ShowTitle(data, withOption: true);
            successCallback?.Invoke();
        });
    }

    public void EnterEnding(Action? successCallback, DirectionData? data)
    {
        if (data == null) return;
        m_CurrentDirection = data;
        OnAnalytics?.Invoke(AnalyticsLinks.kSTORY_PLAY, data.INDEX);
        NetworkManager.Instance.ReqStartStory(data.INDEX, () =>
        {
            m_IsReplay = false;
            OnStoryLog?.Invoke(null);
            LoadScript();
            Sound.StopAll();
            ShowTitle(data, withOption: false);
            successCallback?.Invoke();
        });
    }

    public bool EnterGiftStory(DirectionData? data)
    {
        if (data == null) return false;
        m_CurrentDirection = data;
        m_IsReplay = false;
        OnStoryLog?.Invoke(null);
        Sound.StopAll();
        LoadScript();
        ShowTitle(data, withOption: true);
        return true;
    }

    private void ShowTitle(DirectionData data, bool withOption)
    {
        void Start()
        {
            if (!withOption) OnShowOption?.Invoke();
            Play(kSCRIPT_TYPE.Script);
        }
        if (OnShowTitle != null) OnShowTitle(data, withOption, Start);
        else Start();
    }

    // ---- finishing and leaving ----

    /// <summary>The story whose clear was sent and not yet answered.</summary>
    private DirectionData? m_ClearingDirection;

    public override void FinishEpisode(VNStoryData.kESCAPE escapeType, bool giveUp)
    {
        if (escapeType == VNStoryData.kESCAPE.Prologue && m_CurrentDirection?.TYPE == DirectionData.kTYPE.Prologue)
        {
            m_EscapeType = VNStoryData.kESCAPE.None;
            MoveToNext(false);
            return;
        }
        OnBanner?.Invoke(false);
        var direction = m_CurrentDirection;
        if (giveUp || m_IsReplay || direction == null || IsDoNotSaveStory())
        {
            ClearRewards = null;
            EscapeStory(giveUp);
            return;
        }
        // A reader who taps on while the clear is on its way must not send it again (the server refuses the
        // repeat); once no call is in flight any more, a tap sends it again (the first one failed).
        if (m_ClearingDirection == direction && NetworkManager.Instance.ConnectCount > 0) return;
        m_ClearingDirection = direction;
        NetworkManager.Instance.ReqClearStory(direction, m_ListOfSelectIndex, gains =>
        {
            m_ClearingDirection = null;
            OnAnalytics?.Invoke(AnalyticsLinks.kSTORY_CLEAR, direction.INDEX);
            OnUpdateThumbnail?.Invoke();
            if (m_IsSelectPay)
            {
                OnAnalytics?.Invoke(AnalyticsLinks.kSELECT_PAY_CLEAR, direction.INDEX);
                m_IsSelectPay = false;
            }
            if (direction.TYPE is DirectionData.kTYPE.Ending or DirectionData.kTYPE.Hidden && OnShowRewards != null)
            {
                OnShowRewards(gains, () =>
                {
                    ClearRewards = null;
                    EscapeStory(false);
                });
                return;
            }
            ClearRewards = direction.TYPE is DirectionData.kTYPE.Ending or DirectionData.kTYPE.Hidden ? null : gains;
            EscapeStory(false);
        });
    }

    public void EscapeStory(bool isGiveUp)
    {
        var type = m_CurrentDirection?.TYPE ?? DirectionData.kTYPE.Main;
        int owner = StoryGraph.GetWhoIsEndingData(m_CurrentDirection);
        bool isReplay = m_IsReplay;
        m_CurrentDirection = null;
        m_ClearingDirection = null;
        m_ListOfSelectIndex.Clear();
        void Leave()
        {
            DisposeState();
            HideUI();
            // Under the fade: the last background would otherwise stay up, drawn and held, under every screen
            // until the next story replaces it.
            m_Background?.Hide();
            Sound.StopAll();
            OnHideOption?.Invoke();
            HideShadowCurtain();
            if (isReplay)
            {
                m_IsReplay = false;
                if (OnShowDiary != null) OnShowDiary(); else ShowLobby();
                return;
            }
            if (type == DirectionData.kTYPE.Prologue)
            {
                if (!isGiveUp) OnAnalytics?.Invoke(nameof(EventManager.kADJUST_EVENT_NAME.PrologueClear), 0);
                if (OnRequestReview != null) OnRequestReview(() => ShowInterstitial(null));
                else ShowInterstitial(null);
            }
            else if (!isGiveUp && type is DirectionData.kTYPE.Ending or DirectionData.kTYPE.Hidden)
            {
                // The next play-through asks for a name again.
                if (DataManager.Instance.UserData is { } user) user.NAME = string.Empty;
                if (OnShowEnding != null) OnShowEnding(owner); else ShowLobby();
            }
            else ShowInterstitial(null);
        }
        if (GameManager.Instance.Push<UIFade>(Constants.kPREFAB_UI_COMMON_FADE, Leave) == null) Leave();
    }

    public void ShowInterstitial(Action? callback)
    {
        int adIndex = TableManager.Instance.GetValue(Constants.kVALUE_START_AD_IS_EPISODE_INDEX);
        bool isAd = DataManager.HasInstance && DataManager.Instance.IsClearStory(adIndex) && OnShowInterstitial != null;
        if (isAd) OnShowInterstitial!(() => { ShowLobby(); callback?.Invoke(); });
        else { ShowLobby(); callback?.Invoke(); }
    }

    public void ShowLobby() => OnShowLobby?.Invoke();

    // ---- shadow curtain ----

    public void ShowShadowCurtain(SLayer underLayer)
    {
        m_ShadowCurtain ??= GameManager.Instance.Push<UIShadowCurtain>(Constants.kPREFAB_UI_COMMON_SHADOW_CURTAIN);
        if (m_ShadowCurtain == null) return;
        m_ShadowCurtain.Show();
        m_ShadowCurtain.UpdateUI(underLayer.Depth - 1);
    }

    public void HideShadowCurtain() => m_ShadowCurtain?.Hide();

    // ---- engine hooks ----

    public override void UpdateApplicationFocus(bool active) { }

    public override void PlayBGM(VNSoundData data) => Sound.PlayBGM(data);

    public override void PlayEffect(VNSoundData data) => Sound.PlayEffect(data);

    public override void UpdateToNext()
    {
        OnCheckAuto?.Invoke();
        if (!m_IsReplay && m_CurrentDirection?.TYPE == DirectionData.kTYPE.Prologue) OnAnalytics?.Invoke(AnalyticsLinks.kPROLOGUE_LINE, m_Index);
    }

    public override bool CheckFollowingData(VNStoryData srcData, VNStoryData dstData, bool isSkip)
    {
        OnReplaceName?.Invoke(srcData);
        OnStoryLog?.Invoke(srcData);
        return base.CheckFollowingData(srcData, dstData, isSkip);
    }

    public override bool OnTouchIgnore()
    {
        if (GameManager.Instance.IsActivePopup() || GameManager.Instance.HasKey<UIFade>()) return true;
        if (IsStoryOnTop != null && !IsStoryOnTop()) return true;
        if (Auto != kAUTO.None) return false;
        return IsPointerOnControl?.Invoke() ?? false;
    }

    protected override string GetText(VNScriptData data) => data.Script;

    protected override bool FinishDirection()
    {
        // A finished layer may start the next one's direction, so passes repeat until one changes nothing
        // (a running choice, say, is not finished by a tap and would otherwise keep the loop going).
        int before = DirectionSignature();
        while (IsEnableDirection())
        {
            base.FinishDirection();
            int after = DirectionSignature();
            if (after == before) break;
            before = after;
        }
        return true;
    }

    private int DirectionSignature()
    {
        int signature = 0, bit = 1;
        foreach (var layer in new UIBaseVNLayer?[] { m_Background, m_ScreenEffect, m_Character, m_Illust, m_Select, m_Script, m_Chatting, m_Inference, m_Reward })
        {
            if (layer != null && layer.IsEnableDirection()) signature |= bit;
            bit <<= 1;
        }
        return signature;
    }

    public bool StoryFinishDirection() => FinishDirection();

    public override void Skip()
    {
        FinishDirection();
        base.Skip();
    }
}
