using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The lobby: a strip of four pages (missions, the lobby page, rooms, diary) that follows swipes, the wheel and
/// the arrow keys, and the lobby page itself with the talking character, the story button and the shortcuts.
/// The other pages are their own layers riding on this one's transform; a page whose screen is not built yet
/// shows the template's stand-in.
/// </summary>
public sealed class UILobby : SLayer
{
    public enum kNOTIFY
    {
        UpdateStoryButton = 0,
        EnterStory = 1,
        ShowMainButton = 2,
        HideMainButton = 3,
        CheckEpisodeReward = 4,
        PlayLobbyBGM = 5,
        UpdatePackageIcon = 6,
    }

    public enum kSTORY_BUTTON { Episode = 0, Ending = 1, Special = 2 }

    /// <summary>The pages other than the lobby page, with the template each is built from.</summary>
    public static readonly (UILobbyNav.kSTATE State, string Path)[] kPAGES =
    [
        (UILobbyNav.kSTATE.Room, Constants.kPREFAB_UI_ROOM),
        (UILobbyNav.kSTATE.Mission, Constants.kPREFAB_UI_MISSION),
        (UILobbyNav.kSTATE.Gallery, Constants.kPREFAB_UI_DIARY),
    ];

    public SceneObject? m_RootOfGUI;
    public UILobbyCharacter? m_CharacterSlot;
    public UILobbyScript? m_LobbyScript;
    public SceneObject? m_RootOfLobbyScriptButton;
    public UISprite?[] m_SpriteOfSceneNumbers = [];
    public SceneObject?[] m_RootOfStoryButtons = new SceneObject?[3];
    public float m_TargetDragDistance = 40f;
    public float m_DragSensitivity = 1f;
    public int m_LeftLimitX = UILobbyNav.kPOS_X_MISSION;
    public int m_RightLimitX = UILobbyNav.kPOS_X_LOBBY;
    public SceneObject? m_RootOfOfferwallSale;
    public Vector2 m_StartTouchPos;
    public SceneObject? m_FirstTouchObject;
    /// <summary>Stand-ins for the pages whose screens are not built yet, by page (set in the screen template).</summary>
    public readonly Dictionary<UILobbyNav.kSTATE, SceneObject> m_DicOfPagePlaceholder = new();
    /// <summary>The page layers that were pushed onto the strip.</summary>
    public readonly Dictionary<UILobbyNav.kSTATE, SLayer> m_DicOfPage = new();
    public readonly LobbyCheckFlow m_CheckFlow = new();

    public bool m_IsShowNoticePopup => m_CheckFlow.m_IsShowNoticePopup;

    /// <summary>Where the next story step comes from; the story manager unless a test hands its own.</summary>
    public Func<DirectionData?> m_NextDirection = static () => StoryManager.Instance.GetNextDirectionData();

    /// <summary>Enters the next story and calls back when it has started; the story manager unless a test hands its own.</summary>
    public Action<Action> m_EnterStory = static started => StoryManager.Instance.EnterStory(started);

    // ---- set-up ----

    public override void Initialization()
    {
        base.Initialization();
        var game = GameManager.Instance;
        game.Push<UITopBar>(Constants.kPREFAB_UI_COMMON_TOP_BAR);
        game.Push<UILobbyNav>(Constants.kPREFAB_UI_LOBBY_NAV);
        PushPages();
        m_CheckFlow.OnShowTutorial = () => m_RootOfLobbyScriptButton?.SetActive(false);
        m_CheckFlow.OnUpdatePackage = UpdatePackageIcon;
        m_CheckFlow.m_NextDirection = () => m_NextDirection();
        UpdatePackageIcon();

        var story = DataManager.HasInstance ? DataManager.Instance.UserStoryData : null;
        if (story != null && story.SCENE_NUMBER == 0 && story.ROUND == 0)
        {
            // Nothing played yet: the first visit goes straight into the prologue.
            Hide();
            OnTouchEnterStory();
        }
        else Show();
    }

    private void PushPages()
    {
        foreach (var (state, path) in kPAGES)
        {
            var page = LobbyScreens.Push(path, null, CachedTransform);
            bool real = page != null;
            if (page != null)
            {
                page.CachedTransform.LocalPosition = new Vector3(-UILobbyNav.GetPosX(state), 0f, 0f);
                m_DicOfPage[state] = page;
            }
            if (m_DicOfPagePlaceholder.TryGetValue(state, out var placeholder)) placeholder.SetActive(!real);
        }
    }

    public override void Show()
    {
        UpdateStoryButton();
        base.Show();
        var game = GameManager.Instance;
        foreach (var page in m_DicOfPage.Values) if (!page.IsDestroyed) page.Show();
        game.GetObject<UILobbyNav>()?.Show();
        game.GetObject<UITopBar>()?.Show();
        m_RootOfOfferwallSale?.SetActive(TableManager.Instance.IsAnyOfferwallEvent());
        LobbyLinks.PlayLobbyMusic();
        UpdateCharacter();
        m_RootOfLobbyScriptButton?.SetActive(true);
        UpdatePackageIcon();
        StartCheckFlow();
    }

    public override void Hide()
    {
        base.Hide();
        foreach (var page in m_DicOfPage.Values) if (!page.IsDestroyed) page.Hide();
        GameManager.Instance.GetObject<UILobbyNav>()?.Hide();
    }

    public void StartCheckFlow() => m_CheckFlow.Start();

    public override void DisposeObject()
    {
        m_CharacterSlot?.DisposeObject();
        m_CheckFlow.Stop();
        // The pages ride on this layer's transform and the bars belong to it: none of them outlives the lobby.
        if (GameManager.HasInstance)
        {
            var game = GameManager.Instance;
            foreach (var page in m_DicOfPage.Values) game.Pop(page);
            game.Pop<UILobbyNav>();
            game.Pop<UITopBar>();
        }
        m_DicOfPage.Clear();
        base.DisposeObject();
    }

    public override void Notify(Enum value)
    {
        if (!Enum.TryParse<kNOTIFY>(value.ToString(), out var notify)) return;
        switch (notify)
        {
            case kNOTIFY.UpdateStoryButton: UpdateStoryButton(); break;
            case kNOTIFY.EnterStory: EnterStory(); break;
            case kNOTIFY.ShowMainButton: m_RootOfGUI?.SetActive(true); break;
            case kNOTIFY.HideMainButton: m_RootOfGUI?.SetActive(false); break;
            // Every item pop-up tells the lobby when it closes; only the story's rewards (or a chain that has
            // ended) go on at the episode reward, so rewards shown while another greeting waits skip nothing.
            case kNOTIFY.CheckEpisodeReward:
                if (m_CheckFlow.Waiting is LobbyCheckFlow.kSTEP.ClearRewards or LobbyCheckFlow.kSTEP.End)
                    m_CheckFlow.Continue(LobbyCheckFlow.kSTEP.EpisodeReward);
                break;
            case kNOTIFY.PlayLobbyBGM: LobbyLinks.PlayLobbyMusic(); break;
            case kNOTIFY.UpdatePackageIcon: UpdatePackageIcon(); break;
        }
    }

    public void SetLimitX(int left, int right)
    {
        m_LeftLimitX = left;
        m_RightLimitX = right;
    }

    private static void UpdatePackageIcon() => LobbyLinks.UpdatePackageIcons();

    // ---- story button ----

    public static kSTORY_BUTTON GetStoryButton(DirectionData.kTYPE type) => type switch
    {
        DirectionData.kTYPE.Ending or DirectionData.kTYPE.Hidden => kSTORY_BUTTON.Ending,
        DirectionData.kTYPE.Special => kSTORY_BUTTON.Special,
        _ => kSTORY_BUTTON.Episode,
    };

    public void UpdateStoryButton()
    {
        var next = m_NextDirection();
        var button = next == null ? kSTORY_BUTTON.Episode : GetStoryButton(next.TYPE);
        for (int i = 0; i < m_RootOfStoryButtons.Length; i++) m_RootOfStoryButtons[i]?.SetActive(i == (int)button);
        if (button != kSTORY_BUTTON.Episode || next == null || m_SpriteOfSceneNumbers.Length == 0) return;
        // The digit pictures live in the shared atlas, which comes with the content after the template was built.
        foreach (var digit in m_SpriteOfSceneNumbers) SpriteManager.Instance.UpdateAtlas(digit, SpriteManager.kCOMMON_ATLAST_NAME);
        SpriteManager.Instance.UpdateLobbyBtnFont(next.SCENE_NUMBER.CURRENT, m_SpriteOfSceneNumbers);
    }

    public void OnTouchEnterStory()
    {
        if (StoryManager.HasInstance) StoryManager.Instance.m_IsSelectPay = false;
        LobbyLinks.PlayEffect(SoundManager.kSFX.EPISODE, true);
        var next = m_NextDirection();
        if (next == null)
        {
            SDebug.LogWarning("lobby: there is no next story step to enter");
            return;
        }
        switch (next.TYPE)
        {
            case DirectionData.kTYPE.Prologue:
                LobbyLinks.SendAttribution("PrologueStart");
                EnterStory();
                break;
            case DirectionData.kTYPE.Ending:
            case DirectionData.kTYPE.Hidden:
                LobbyLinks.ShowEnding();
                break;
            case DirectionData.kTYPE.Special:
                LobbyLinks.ShowSpecialSelector(next);
                break;
            default:
                EnterStory();
                break;
        }
    }

    public void EnterStory() => m_EnterStory(Hide);

    // ---- character and bubble ----

    public void UpdateCharacter()
    {
        if (m_LobbyScript == null) return;
        m_LobbyScript.UpdateLobbyScriptData();
        UpdateLobbyScript();
    }

    private void UpdateLobbyScript()
    {
        if (m_LobbyScript == null) return;
        m_LobbyScript.UpdateLobbyScript();
        // An empty rotation leaves the character as it stands.
        if (m_LobbyScript.CurrentCharacterData != null) m_CharacterSlot?.UpdateCharacter(m_LobbyScript.CurrentCharacterData);
    }

    public void OnTouchLobbyScript() => UpdateLobbyScript();

    public void OnTouchChangeCharacter()
    {
        LobbyLinks.PlayEffect(SoundManager.kSFX.CONFIRM, true);
        NetworkManager.Instance.ReqChangeLobbyCharacter(UpdateCharacter);
    }

    // ---- shortcuts ----

    public void OnTouchMission()
    {
        var table = TableManager.Instance.GetMissionDatas();
        var current = DataManager.Instance.GetCurrentMissionData();
        if (table.Count > 0 && (current == null || !Contains(table, current)))
        {
            // The player's mission left the table: a fresh one first, then the shortcut again.
            var row = table[Random.Shared.Next(table.Count)];
            NetworkManager.Instance.ReqChangeMission(row.INDEX, OnTouchMission);
            return;
        }
        LobbyLinks.PlayEffect(SoundManager.kSFX.CONFIRM, true);
        // With the mission screen living on the strip already, the shortcut goes to its page.
        if (!LobbyLinks.ShowMission() && m_DicOfPage.ContainsKey(UILobbyNav.kSTATE.Mission))
            GameManager.Instance.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.ShowMission);
    }

    private static bool Contains(IReadOnlyList<MissionData> table, MissionData mission)
    {
        for (int i = 0; i < table.Count; i++)
            if (table[i].INDEX == mission.INDEX) return true;
        return false;
    }

    public void OnTouchOfferwall()
    {
        LobbyLinks.PlayEffect(SoundManager.kSFX.PURCHASE, true);
        LobbyLinks.ShowFreeCharge();
    }

    // ---- back key ----

    public override void OnEscapeEvent()
    {
        PopupManager.Instance.ShowLocalYesNoPopup(kTEXT_QUIT, false, () => LobbyLinks.Quit(), null);
    }

    public const int kTEXT_QUIT = 1035;

    // ---- swipes, wheel and arrow keys ----

    /// <summary>Whether input must not move the strip: something lies over the lobby or the menu is open.</summary>
    public bool IsIgnoreTouch()
    {
        var game = GameManager.Instance;
        if (!game.IsTop<UILobby>() || game.HasKey<UITouchIgnore>()) return true;
        var bar = game.GetObject<UITopBar>();
        return bar != null && bar.IsEnableMenu();
    }

    protected override void Update()
    {
        var touches = Input.Touches;
        var pos = touches.Count > 0 ? touches[0].Position : m_StartTouchPos;
        if (IsIgnoreTouch())
        {
            m_StartTouchPos = pos;
            m_FirstTouchObject = null;
            return;
        }
        if (Input.PointerDown)
        {
            m_StartTouchPos = pos;
            m_FirstTouchObject = UtilManager.Instance.GetTouchObject(UICamera.Main);
        }
        else if (Input.PointerHeld)
        {
            float sensitivity = m_DragSensitivity != 0f ? m_DragSensitivity : 1f;
            float dx = (pos.X - m_StartTouchPos.X) / sensitivity;
            float dy = (pos.Y - m_StartTouchPos.Y) / sensitivity;
            if (MathF.Abs(dx) > m_TargetDragDistance && MathF.Abs(dy) < m_TargetDragDistance)
            {
                LobbyDrag(dx, dy);
                m_StartTouchPos = pos;
            }
        }
        if (Input.PointerUp) OnPress(false);

        UpdateKeys();
    }

    private void UpdateKeys()
    {
        float wheel = Input.ScrollWheel;
        // A wheel over a scrolling list belongs to the list.
        if (wheel != 0f && !IsOverDragScroll(UtilManager.Instance.GetTouchObject(UICamera.Main)))
            ChangePage(wheel > 0f ? 1 : -1);
        if (Input.GetKeyDown(Key.Left)) ChangePage(1);
        else if (Input.GetKeyDown(Key.Right)) ChangePage(-1);
    }

    /// <summary>One page along, the way a swipe would go: +1 is a swipe to the right (the page on the left).</summary>
    public void ChangePage(int direction)
    {
        var nav = GameManager.Instance.GetObject<UILobbyNav>();
        if (nav == null || direction == 0) return;
        int x = UILobbyNav.GetPosX(nav.STATE) + direction * 720;
        // Locked pages lie outside the limits, so keys and the wheel cannot reach them either.
        if (x > m_LeftLimitX || x < m_RightLimitX) return;
        var target = GetSwipeTarget(nav.STATE, direction);
        if (target != null) GameManager.Instance.Notify<UILobbyNav>(target.Value);
    }

    /// <summary>Which page a swipe leads to from a page, or none at the ends of the strip.</summary>
    public static UILobbyNav.kNOTIFY? GetSwipeTarget(UILobbyNav.kSTATE state, float dx)
    {
        if (dx == 0f) return null;
        bool right = dx > 0f;
        return state switch
        {
            UILobbyNav.kSTATE.Mission => right ? null : UILobbyNav.kNOTIFY.ShowLobby,
            UILobbyNav.kSTATE.Lobby => right ? UILobbyNav.kNOTIFY.ShowMission : UILobbyNav.kNOTIFY.ShowRoom,
            UILobbyNav.kSTATE.Room => right ? UILobbyNav.kNOTIFY.ShowLobby : UILobbyNav.kNOTIFY.ShowGallery,
            UILobbyNav.kSTATE.Gallery => right ? UILobbyNav.kNOTIFY.ShowRoom : null,
            _ => null,
        };
    }

    public void LobbyDrag(float dx, float dy)
    {
        var game = GameManager.Instance;
        if (game.HasKey<UITouchIgnore>() || IsOverDragScroll(m_FirstTouchObject)) return;
        var t = CachedTransform;
        float x = dx + t.LocalPosition.X;
        if (x < m_RightLimitX || x > m_LeftLimitX)
        {
            t.LocalPosition = new Vector3(Math.Clamp(x, m_RightLimitX, m_LeftLimitX), 0f, 0f);
            return;
        }
        var nav = game.GetObject<UILobbyNav>();
        if (nav == null) return;
        var target = GetSwipeTarget(nav.STATE, dx);
        if (target != null) game.Notify<UILobbyNav>(target.Value);
    }

    /// <summary>Whether the object or one above it carries a drag-scroll behaviour (a swipe there belongs to a list).</summary>
    public static bool IsOverDragScroll(SceneObject? obj)
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<UIDragScrollView>() != null || t.SceneObject.GetComponent<UIScrollView>() != null) return true;
        return false;
    }

    /// <summary>
    /// A release puts the strip back on its page. Only when the strip stands off its page: a move on every tap
    /// would block the touch that comes next.
    /// </summary>
    public void OnPress(bool isPressed)
    {
        if (isPressed) return;
        var game = GameManager.Instance;
        if (game.HasKey<UITouchIgnore>()) return;
        var nav = game.GetObject<UILobbyNav>();
        if (nav == null) return;
        if (MathF.Abs(CachedTransform.LocalPosition.X - UILobbyNav.GetPosX(nav.STATE)) < 0.5f) return;
        game.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.ResetMove);
    }
}
