/*
 * Keeps which of four lobby pages is current and slides the UILobby layer sideways to bring that
 * page on screen. Initialization turns the button array into a dictionary keyed by page, which the
 * later button updates read, so it has to run before them. A touch on an unlocked button comes
 * back through Notify as a Show value and reaches ShowState, which changes the selection, starts
 * the slide and tells UILobby whether its main button belongs on screen. Badges and locks are
 * recomputed from player data in Show and again whenever a matching notification arrives.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The navigation bar under the lobby strip and the strip's page state. Showing a page moves the whole lobby layer
/// (with the pages that ride on it) so that page is under the screen, behind a short touch block.
/// </summary>
public sealed class UILobbyNav : SLayer
{
    public enum kSTATE { Mission = 0, Lobby = 1, Room = 2, Gallery = 3 }

    /// <summary>
    /// The Check values are questions answered by CheckResult, and Notify ignores them; the
    /// remaining values are commands for Notify, to which CheckResult answers false.
    /// </summary>
    public enum kNOTIFY
    {
        CheckGallery = 0,
        CheckLobby = 1,
        CheckMission = 2,
        CheckRoom = 3,
        ShowGallery = 4,
        ShowLobby = 5,
        ShowMission = 6,
        ShowRoom = 7,
        ResetMove = 8,
        UpdateMissionDT = 9,
        UpdateLockState = 10,
        UpdateNewIllust = 11,
    }

    public const float kTWEEN_DURATION = 0.25f;
    public const float kRESET_DURATION = 0.1f;
    /// <summary>
    /// Positions of the layer, not of the pages: the layer moves opposite to the page it reveals,
    /// so at -720 a page lying 720 to the right is under the screen.
    /// </summary>
    public const int kPOS_X_MISSION = 720;
    public const int kPOS_X_LOBBY = 0;
    public const int kPOS_X_ROOM = -720;
    public const int kPOS_X_GALLERY = -1440;

    /// <summary>
    /// The index is the kSTATE number, so slot 2 must hold the Room button; an empty slot is
    /// skipped and that page simply has no button.
    /// </summary>
    public UILobbyNavButton?[] m_ArrayOfNavButton = new UILobbyNavButton?[4];
    public readonly Dictionary<kSTATE, UILobbyNavButton> m_DicOfNavButton = new();
    public kSTATE m_State = kSTATE.Lobby;

    public kSTATE STATE => m_State;

    public static int GetPosX(kSTATE state) => state switch
    {
        kSTATE.Mission => kPOS_X_MISSION,
        kSTATE.Room => kPOS_X_ROOM,
        kSTATE.Gallery => kPOS_X_GALLERY,
        _ => kPOS_X_LOBBY,
    };

    public static kNOTIFY GetShowValue(kSTATE state) => state switch
    {
        kSTATE.Mission => kNOTIFY.ShowMission,
        kSTATE.Room => kNOTIFY.ShowRoom,
        kSTATE.Gallery => kNOTIFY.ShowGallery,
        _ => kNOTIFY.ShowLobby,
    };

    public override void Initialization()
    {
        base.Initialization();
        // The bar lives under every lobby page: the back key and the top-layer question belong to the pages.
        IsEscapeEvent = false;
        IsTopCheckable = false;
        m_DicOfNavButton.Clear();
        for (int i = 0; i < m_ArrayOfNavButton.Length; i++)
        {
            var button = m_ArrayOfNavButton[i];
            if (button == null) continue;
            button.m_ButtonType = (kSTATE)i;
            // Buttons start unlocked; UpdateLockState, run from Show, applies the real locks.
            button.m_IsUnLock = true;
            m_DicOfNavButton[(kSTATE)i] = button;
        }
        m_State = kSTATE.Lobby;
        foreach (var (state, button) in m_DicOfNavButton) button.UpdateButton(state == m_State);
    }

    public override void Show()
    {
        base.Show();
        UpdateMissionDT();
        UpdateNewIllust();
        UpdateLockState();
        LobbyLinks.UpdateRewardedAd();
    }

    public override void Notify(Enum value)
    {
        // Matching goes by member name, because the caller may pass any enum type; a name unknown
        // here is dropped silently.
        if (!Enum.TryParse<kNOTIFY>(value.ToString(), out var notify)) return;
        switch (notify)
        {
            case kNOTIFY.ShowGallery: ShowState(kSTATE.Gallery); break;
            case kNOTIFY.ShowLobby: ShowState(kSTATE.Lobby); break;
            case kNOTIFY.ShowMission: ShowState(kSTATE.Mission); break;
            case kNOTIFY.ShowRoom: ShowState(kSTATE.Room); break;
            // Slides back to the page already current, leaving the selection as it is and playing
            // no sound.
            case kNOTIFY.ResetMove: MoveToState(m_State, kRESET_DURATION); break;
            case kNOTIFY.UpdateMissionDT: UpdateMissionDT(); break;
            case kNOTIFY.UpdateLockState: UpdateLockState(); break;
            case kNOTIFY.UpdateNewIllust: UpdateNewIllust(); break;
        }
    }

    public override bool CheckResult(Enum value)
    {
        if (!Enum.TryParse<kNOTIFY>(value.ToString(), out var notify)) return false;
        return notify switch
        {
            kNOTIFY.CheckGallery => m_State == kSTATE.Gallery,
            kNOTIFY.CheckLobby => m_State == kSTATE.Lobby,
            kNOTIFY.CheckMission => m_State == kSTATE.Mission,
            kNOTIFY.CheckRoom => m_State == kSTATE.Room,
            _ => false,
        };
    }

    public void UpdateState(kSTATE state)
    {
        // The old button is switched off before the new one goes on, so choosing the current page
        // again still leaves its button selected.
        if (m_DicOfNavButton.TryGetValue(m_State, out var old)) old.UpdateButton(false);
        m_State = state;
        if (m_DicOfNavButton.TryGetValue(m_State, out var current)) current.UpdateButton(true);
    }

    public void ShowState(kSTATE state)
    {
        LobbyLinks.PlayEffect(SoundManager.kSFX.DOWN, true);
        UpdateState(state);
        MoveToState(state, kTWEEN_DURATION);
        GameManager.Instance.Notify<UILobby>(state == kSTATE.Lobby ? UILobby.kNOTIFY.ShowMainButton : UILobby.kNOTIFY.HideMainButton);
    }

    /// <summary>Slides the lobby layer to the page over <paramref name="duration"/> with input blocked meanwhile.</summary>
    public void MoveToState(kSTATE state, float duration)
    {
        // A half-done press would otherwise fire on whatever widget slides under the finger.
        UIEventSystem.Current?.CancelPress();
        var lobby = GameManager.Instance.GetObject<UILobby>();
        if (lobby != null)
        {
            var tween = TweenPosition.Begin(lobby.CachedSceneObject, duration, new Vector3(GetPosX(state), 0f, 0f));
            tween.Method = UITweener.TweenMethod.EaseOut;
        }
        var game = GameManager.Instance;
        // A touch blocker that is already up is reused and given the new time instead of pushing a
        // second one. The extra frame time keeps input blocked slightly longer than the slide.
        var blocker = game.GetObject<UITouchIgnore>() ?? game.Push<UITouchIgnore>(Constants.kPREFAB_UI_COMMON_TOUCH_IGNORE);
        blocker?.UpdateUI(duration + Time.DeltaTime);
    }

    private void UpdateMissionDT()
    {
        if (m_DicOfNavButton.TryGetValue(kSTATE.Mission, out var mission))
            mission.UpdateNew(DataManager.HasInstance && DataManager.Instance.IsCompleteMission());
    }

    private void UpdateNewIllust()
    {
        if (m_DicOfNavButton.TryGetValue(kSTATE.Gallery, out var gallery))
            gallery.UpdateNew(DataManager.HasInstance && DataManager.Instance.HasNewIllust());
        if (m_DicOfNavButton.TryGetValue(kSTATE.Lobby, out var lobby)) lobby.UpdateNew(false);
        if (m_DicOfNavButton.TryGetValue(kSTATE.Room, out var room)) room.UpdateNew(false);
    }

    /// <summary>Locks the room and gallery buttons until their story step is cleared, and fits the drag limits.</summary>
    public void UpdateLockState()
    {
        bool roomOpen = UpdateLock(kSTATE.Room, Constants.kVALUE_UNLOCK_ROOM);
        bool galleryOpen = UpdateLock(kSTATE.Gallery, Constants.kVALUE_UNLOCK_GALLERY);
        // The pages lie in a row, so a closed room also bars the way to the gallery: room closed
        // gives 0, room open alone gives -720, both open give -1440.
        int right = !roomOpen ? kPOS_X_LOBBY : galleryOpen ? kPOS_X_GALLERY : kPOS_X_ROOM;
        GameManager.Instance.GetObject<UILobby>()?.SetLimitX(kPOS_X_MISSION, right);
    }

    private bool UpdateLock(kSTATE state, int valueRow)
    {
        m_DicOfNavButton.TryGetValue(state, out var button);
        int index = TableManager.Instance.GetValue(valueRow);
        // A table value of 0 means no story step is required: the page counts as open and the
        // button keeps its present lock state.
        if (index == 0) return true;
        bool open = DataManager.HasInstance && DataManager.Instance.IsClearStoryAll(index);
        // Without player data the page counts as locked. The result is returned even when the
        // button is missing, since the limits depend on it.
        button?.UpdateLock(open);
        return open;
    }

    public override void DisposeObject()
    {
        m_DicOfNavButton.Clear();
        base.DisposeObject();
    }
}
