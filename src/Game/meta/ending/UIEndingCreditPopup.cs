using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The staff roll after an ending: the logo and every team of the credit table scroll up from below the screen,
/// faster while a finger is down. The exit button (and the back key) asks whether to skip the rest; the roll
/// waits while the question is open. Its end fades out and hands over to the caller.
/// </summary>
public sealed class UIEndingCreditPopup : SLayer
{
    public const int kTEXT_EXIT_QUESTION = 40000;
    /// <summary>How far below the screen's lower edge the roll starts.</summary>
    public const float kSTART_BELOW = 100f;
    public const int kTEAM_POOL_SIZE = 4;
    public const int kMEMBER_POOL_SIZE = 8;

    public UISprite? m_SpriteOfLogo;
    public SceneObject? m_ObjectOfRoot;
    public UITable? m_LayoutOfRoot;
    public UITable? m_LayoutOfTeam;
    /// <summary>Units a second.</summary>
    public float kDEFAULT_SPEED = 90f;
    /// <summary>Units a second while the screen is touched.</summary>
    public float kTOUCH_PRESS_SPEED = 360f;
    public Routine? m_Routine;
    public Action? m_Callback;
    public bool m_IsPopupOpen;
    public readonly List<UIEndingCreditTeamSlot> m_ListOfTeamSlots = new();

    private bool m_IsEnding;
    private readonly List<UIWidget> m_Widgets = new();

    /// <summary>Whether the last frame's step used the touch speed.</summary>
    public bool IsFast { get; private set; }
    public bool IsEnding => m_IsEnding;

    public override void Initialization()
    {
        // The roll takes the back key (it asks the exit question) and is the top layer while it runs.
        base.Initialization();
        var pool = PoolManager.Instance;
        pool.Create<UIEndingCreditTeamSlot>(Constants.kPREFAB_UI_ENDING_CREDIT_TEAM_SLOT, kTEAM_POOL_SIZE);
        pool.Create<UIEndingCreditMemberSlot>(Constants.kPREFAB_UI_ENDING_CREDIT_MEMBER_SLOT, kMEMBER_POOL_SIZE);
    }

    public void UpdateUI(Action? callback)
    {
        m_Callback = callback;
        if (m_SpriteOfLogo != null)
            SpriteManager.Instance.UpdateEndingCreditLogo(m_SpriteOfLogo, LocalizationSettings.Instance.GetCurrentLanguage().ToLowerInvariant());

        if (m_ObjectOfRoot != null) m_ObjectOfRoot.Transform.LocalPosition = new Vector3(0f, -(ViewHeight * 0.5f + kSTART_BELOW), 0f);

        var parent = m_LayoutOfTeam?.Transform ?? m_ObjectOfRoot?.Transform ?? CachedTransform;
        foreach (var (title, rows) in TableManager.Instance.GetEndingCreditGroupedData())
        {
            var slot = PoolManager.Instance.Pop<UIEndingCreditTeamSlot>(parent);
            if (slot == null) break;
            slot.UpdateUI(title, rows);
            m_ListOfTeamSlots.Add(slot);
        }
        m_LayoutOfTeam?.Reposition();
        m_LayoutOfRoot?.Reposition();
        m_Routine = StartCoroutine(Scroll());
    }

    /// <summary>The visible height: the game screen, or the taller canvas it is shown on.</summary>
    public static float ViewHeight => MathF.Max(GameManager.GameScreenSize.Y, Engine.Screen.Height);

    private IEnumerator Scroll()
    {
        while (true)
        {
            if (m_IsPopupOpen || m_IsEnding)
            {
                yield return null;
                continue;
            }
            // The primary pointer covers mouse and touch; a touch that is just ending no longer holds the roll.
            IsFast = Input.PointerHeld;
            float speed = IsFast ? kTOUCH_PRESS_SPEED : kDEFAULT_SPEED;
            if (m_ObjectOfRoot != null) m_ObjectOfRoot.Transform.LocalPosition += new Vector3(0f, speed * Time.DeltaTime, 0f);
            if (IsContentPastTop())
            {
                yield return null;
                EndRoll();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Whether the content's lower edge has gone past the top of the view.</summary>
    public bool IsContentPastTop() => GetContentBottom() > ViewHeight * 0.5f;

    /// <summary>The lowest point of the content's widgets, in the roll's own units (origin at the screen's centre).</summary>
    public float GetContentBottom()
    {
        if (m_ObjectOfRoot == null) return float.MaxValue;
        m_Widgets.Clear();
        m_ObjectOfRoot.GetComponentsInChildren(m_Widgets, includeInactive: false);
        Span<Vector3> corners = stackalloc Vector3[4];
        float bottom = float.MaxValue;
        foreach (var widget in m_Widgets)
        {
            if (!widget.IsActiveAndEnabled) continue;
            widget.GetWorldCorners(corners);
            for (int k = 0; k < 4; k++) bottom = MathF.Min(bottom, CachedTransform.InverseTransformPoint(corners[k]).Y);
        }
        m_Widgets.Clear();
        // With nothing to show the bottom stays above every screen, so the roll is over at once.
        return bottom;
    }

    public void OnTouchExit()
    {
        if (m_IsPopupOpen || m_IsEnding) return;
        m_IsPopupOpen = true;
        var popup = PopupManager.Instance.ShowYesNoPopup(kTEXT_EXIT_QUESTION, () =>
        {
            m_IsPopupOpen = false;
            EndRoll();
        }, () => m_IsPopupOpen = false);
        if (popup == null) m_IsPopupOpen = false;
    }

    public override void OnEscapeEvent() => OnTouchExit();

    /// <summary>A fade, then the caller's next step and the roll goes away; once only.</summary>
    public void EndRoll()
    {
        if (m_IsEnding) return;
        m_IsEnding = true;
        DiaryLinks.Fade(UIFade.kDEFAULT_DURATION, () =>
        {
            var callback = m_Callback;
            m_Callback = null;
            callback?.Invoke();
            if (GameManager.HasInstance) GameManager.Instance.Pop<UIEndingCreditPopup>();
        });
    }

    public override void DisposeObject()
    {
        m_ListOfTeamSlots.DisposeAll();
        m_Callback = null;
        StopCoroutine(m_Routine);
        m_Routine = null;
        base.DisposeObject();
    }
}

/// <summary>One team of the staff roll: its heading, then its members, or the thanked names in one block.</summary>
public sealed class UIEndingCreditTeamSlot : SObject
{
    public const string kSPECIAL_THANKS_SEPARATOR = ", ";

    public UILabel? m_TextOfTeam;
    public UITable? m_Layout;
    public SceneObject? m_ObjectOfSpecialThanks;
    public UILabel? m_TextOfSpecialThanks;
    public readonly List<UIEndingCreditMemberSlot> m_ListOfMemberSlot = new();

    public void UpdateUI(int title, IReadOnlyList<EndingCreditData> rows)
    {
        // Shown first: the table measures only what is on screen.
        Show();
        if (m_TextOfTeam != null) m_TextOfTeam.Text = DiaryLinks.BundleText(title);
        bool thanks = rows.Count > 0 && rows[0].TYPE == EndingCreditData.kTYPE.SpecialThanks;
        m_ObjectOfSpecialThanks?.SetActive(thanks);
        if (thanks)
        {
            if (m_TextOfSpecialThanks != null) m_TextOfSpecialThanks.Text = GetSpecialThanksText(rows);
        }
        else
        {
            var parent = m_Layout?.Transform ?? CachedTransform;
            foreach (var row in rows)
            {
                var member = PoolManager.Instance.Pop<UIEndingCreditMemberSlot>(parent);
                if (member == null) break;
                member.UpdateUI(DiaryLinks.BundleText(row.MAIN_VALUE), GetMemberText(row));
                m_ListOfMemberSlot.Add(member);
            }
        }
        m_Layout?.Reposition();
    }

    /// <summary>Every name of a role, one space between them.</summary>
    public static string GetMemberText(EndingCreditData row) =>
        string.Join(" ", row.SUB_VALUE.Select(static m => DiaryLinks.BundleText(m.INDEX)));

    public static string GetSpecialThanksText(IReadOnlyList<EndingCreditData> rows) =>
        string.Join(kSPECIAL_THANKS_SEPARATOR, rows.Select(static r => DiaryLinks.BundleText(r.MAIN_VALUE)));

    public override void DisposeObject()
    {
        m_ListOfMemberSlot.DisposeAll();
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIEndingCreditTeamSlot>()) PoolManager.Instance.Push(this);
        else Hide();
    }
}

/// <summary>One role of a team and the people in it.</summary>
public sealed class UIEndingCreditMemberSlot : SObject
{
    public UILabel? m_TextOfRole;
    public UILabel? m_TextOfMember;

    public void UpdateUI(string role, string member)
    {
        if (m_TextOfRole != null) m_TextOfRole.Text = role;
        if (m_TextOfMember != null) m_TextOfMember.Text = member;
        Show();
    }

    public override void DisposeObject()
    {
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIEndingCreditMemberSlot>()) PoolManager.Instance.Push(this);
        else Hide();
    }
}
