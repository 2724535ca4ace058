/*
 * Runs one mission through three states, with the player's record as the authority and the fields
 * here as a running copy of it. CheckState reads the record, picks the state and has UpdateState
 * repaint the page; the answers to the start, finish and reduction requests lead back to it.
 * Between those reads, Update and the focus handler take seconds off the mission and advert
 * countdowns, and a mission countdown that falls below zero calls CheckState again instead of
 * declaring the finish itself. Initialization has to run first, because it loads the full duration
 * the gauge divides by and joins the focus event that Unsubscribe leaves.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The mission page, leftmost on the lobby strip: the offered place, then its countdown while the player waits,
/// then the collect button. Every change is a server request; between answers the page counts down on the frame
/// time and adds the time spent in the background when the window comes back.
/// </summary>
public sealed class UIMission : SLayer
{
    public enum kSTATE { Prepare = 0, InProgress = 1, Finish = 2 }

    /// <summary>
    /// Matched by member name in Notify, so renaming a member here changes which notifications get
    /// through.
    /// </summary>
    public enum kNOTIFY { Change = 0, Refresh = 1 }

    public const int kTEXT_CONFIRM = 1000;
    public const int kTEXT_START = 1204;
    public const int kTEXT_REDUCTION_WITH_AD = 1206;
    public const int kTEXT_IN_PROGRESS = 1211;
    public const int kTEXT_COMPLETE = 1212;
    public const int kTEXT_AD_FAILED = 7507;
    /// <summary>The ready hint: {0} = how long the errand takes.</summary>
    public const int kTEXT_PREPARE_HINT = 62008;

    public UILabel? m_LabelOfPlace;
    public UITexture? m_TextureOfLocation;
    public SceneObject? m_RootOfProgressing;
    /// <summary>The hint that stands where the countdown will be, before the start.</summary>
    public SceneObject? m_RootOfPrepare;
    public UILabel? m_LabelOfPrepare;
    public UILabel? m_LabelOfMissionState;
    public UILabel? m_LabelOfMissionTimer;
    public UISprite? m_SpriteOfGuage;
    public SceneObject? m_RootOfConfirmButton;
    public SceneObject? m_RootOfChangeButton;
    public SceneObject? m_RootOfReductionButtons;
    /// <summary>The advert half of the reduction buttons; not offered while no advert can be shown.</summary>
    public SceneObject? m_RootOfReductionWithAd;
    public UILabel? m_LabelOfReductionWithCashButton;
    public UILabel? m_LabelOfReductionWithAdButton;
    public UILabel? m_LabelOfConfirm;

    /// <summary>
    /// Part of a second gathered since the mission countdown last moved; m_AdTick does the same for
    /// the advert cool-down.
    /// </summary>
    public float m_Tick;
    public float m_AdTick;
    /// <summary>
    /// Seconds left on the mission. Zero still counts as in progress; only a negative value means
    /// finished.
    /// </summary>
    public double m_RemainTime;
    public float m_RemainAdTime;
    /// <summary>
    /// Full mission length in seconds, the divisor of the gauge.
    /// </summary>
    public double m_NeedTime;
    /// <summary>
    /// The table row of the current mission, or null when none is found, in which case
    /// OnTouchConfirm refuses to start.
    /// </summary>
    public MissionData? m_MissionData;
    public kSTATE m_State;
    /// <summary>
    /// Real time at which focus was lost; it means something only while m_HasPaused is set.
    /// </summary>
    public float m_PauseTime;

    private bool m_HasPaused;
    private readonly MissionAdvert m_Advert = new();
    private bool m_IsSubscribed;

    public override void Initialization()
    {
        base.Initialization();
        // A page of the strip: the back key and the top-layer question belong to the lobby.
        IsEscapeEvent = false;
        IsTopCheckable = false;
        if (m_LabelOfReductionWithCashButton != null)
            m_LabelOfReductionWithCashButton.Text = MissionLinks.Value(Constants.kVALUE_MISSION_REDUCTION_PRICE).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Read before CheckState below, which may already draw the gauge from it.
        m_NeedTime = MissionLinks.Value(Constants.kVALUE_MISSION_NEED_TIME);
        if (m_LabelOfPrepare != null)
            m_LabelOfPrepare.Text = MissionLinks.Format(MissionLinks.BundleText(kTEXT_PREPARE_HINT), MissionLinks.FormatTime((long)m_NeedTime) ?? "");
        GameManager.OnApplicationFocusEvent += OnApplicationFocusChanged;
        m_IsSubscribed = true;
        CheckState();
    }

    // Torn down with its scene rather than closed: off the focus event all the same, or the screen stays alive.
    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    private void Unsubscribe()
    {
        // Both DisposeObject and OnDestroy come through here; the flag turns the second call into
        // a no-op.
        if (m_IsSubscribed) GameManager.OnApplicationFocusEvent -= OnApplicationFocusChanged;
        m_IsSubscribed = false;
    }

    public override void DisposeObject()
    {
        Unsubscribe();
        m_MissionData = null;
        base.DisposeObject();
    }

    /// <summary>
    /// Reads the record again at each showing, so the page does not go on from times left over from
    /// an earlier one.
    /// </summary>
    public override void Show()
    {
        base.Show();
        CheckState();
    }

    public override void Notify(Enum value)
    {
        // The parameter can be a value of any enum, so it is compared by name: a Refresh member of
        // another enum would be accepted as well, while an unknown name is ignored.
        if (!Enum.TryParse<kNOTIFY>(value.ToString(), out var notify)) return;
        switch (notify)
        {
            // Change redraws just the place and leaves state and countdowns alone; Refresh reads
            // everything again.
            case kNOTIFY.Change: UpdateMissionInfo(); break;
            case kNOTIFY.Refresh: CheckState(); break;
        }
    }

    // ---- state ----

    public void CheckState()
    {
        var data = DataManager.HasInstance ? DataManager.Instance : null;
        var mission = data?.UserMissionData;
        // An end time of 0 marks a mission that has not been started. The remaining times are left
        // untouched here, as nothing counts down in Prepare.
        if (data == null || mission == null || mission.EDDT == 0) m_State = kSTATE.Prepare;
        else
        {
            long now = MissionLinks.Now();
            m_RemainAdTime = (float)UtilManager.Instance.GetRemainTime(now, mission.AD_EDDT);
            m_RemainTime = data.GetRemainMissionSeconds();
            // This limit must agree with the one in UpdateMissionTimer: UpdateState calls that
            // method for InProgress, and a negative time there would call CheckState again without
            // end.
            m_State = m_RemainTime < 0 ? kSTATE.Finish : kSTATE.InProgress;
        }
        UpdateState();
        if (GameManager.HasInstance) GameManager.Instance.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.UpdateMissionDT);
    }

    public void UpdateMissionInfo()
    {
        m_MissionData = DataManager.HasInstance ? DataManager.Instance.GetCurrentMissionData() : null;
        if (m_MissionData == null)
        {
            SDebug.LogWarning("UIMission: the player's mission is not in the mission table");
            if (m_LabelOfPlace != null) m_LabelOfPlace.Text = string.Empty;
            if (m_TextureOfLocation != null) m_TextureOfLocation.MainTexture = null;
            return;
        }
        if (m_LabelOfPlace != null) m_LabelOfPlace.Text = MissionLinks.BundleText(m_MissionData.INDEX);
        SpriteManager.Instance.UpdateMissionLocation(m_TextureOfLocation, m_MissionData.IMAGE_NAME);
        // The crop depends on the size of the picture just set; with no picture the previous crop
        // stays.
        if (m_TextureOfLocation?.MainTexture is { } picture)
            m_TextureOfLocation.UVRect = GetCrop(picture.Width, picture.Height, m_TextureOfLocation.Size.X, m_TextureOfLocation.Size.Y);
    }

    /// <summary>
    /// The middle part of a place picture that fills a frame of another shape without stretching: the places are
    /// whole-screen backgrounds, far taller than the frame.
    /// </summary>
    public static Engine.UI.UVRect GetCrop(int width, int height, float frameWidth, float frameHeight)
    {
        if (width <= 0 || height <= 0 || frameWidth <= 0 || frameHeight <= 0) return Engine.UI.UVRect.Full;
        float picture = width / (float)height, frame = frameWidth / frameHeight;
        if (picture < frame)
        {
            // A picture wider than needed is not the case here, so the height is cut: 1000x2000 in
            // a 400x200 frame gives 0.5 against 2, h = 0.25, and the strip starts at 0.375 to sit
            // in the middle.
            float h = picture / frame;
            return new Engine.UI.UVRect(0f, (1f - h) * 0.5f, 1f, h);
        }
        // Here the sides are cut: 2000x1000 in a square frame gives w = 0.5 starting at 0.25.
        // Equal shapes give w = 1, the whole picture.
        float w = frame / picture;
        return new Engine.UI.UVRect((1f - w) * 0.5f, 0f, w, 1f);
    }

    public void UpdateState()
    {
        UpdateMissionInfo();
        // All button groups go off first, so each case below only switches on its own and nothing
        // lingers from the previous state.
        m_RootOfChangeButton?.SetActive(false);
        m_RootOfConfirmButton?.SetActive(false);
        m_RootOfReductionButtons?.SetActive(false);
        m_RootOfProgressing?.SetActive(m_State != kSTATE.Prepare);
        m_RootOfPrepare?.SetActive(m_State == kSTATE.Prepare);
        switch (m_State)
        {
            case kSTATE.Prepare:
                m_RootOfChangeButton?.SetActive(true);
                m_RootOfConfirmButton?.SetActive(true);
                SetGauge(0f);
                SetText(m_LabelOfConfirm, MissionLinks.BundleText(kTEXT_START));
                break;
            case kSTATE.InProgress:
                SetText(m_LabelOfMissionState, MissionLinks.BundleText(kTEXT_IN_PROGRESS));
                m_RootOfReductionButtons?.SetActive(true);
                m_RootOfReductionWithAd?.SetActive(MissionLinks.Advert != null);
                UpdateMissionTimer();
                UpdateAdLabel();
                break;
            case kSTATE.Finish:
                SetText(m_LabelOfMissionState, MissionLinks.BundleText(kTEXT_COMPLETE));
                m_RootOfConfirmButton?.SetActive(true);
                SetText(m_LabelOfMissionTimer, "00:00");
                SetGauge(1f);
                SetText(m_LabelOfConfirm, MissionLinks.BundleText(kTEXT_CONFIRM));
                break;
        }
    }

    // ---- countdowns ----

    protected override void Update()
    {
        if (m_State != kSTATE.InProgress) return;
        float dt = Engine.Time.DeltaTime;
        m_Tick += dt;
        if (m_Tick >= 1f)
        {
            // Subtracting 1 instead of clearing keeps the fraction, so the countdown does not
            // drift. One frame takes off a single second at most; after a 2.5 second frame the
            // remaining 1.5 is worked off in the next frames.
            m_Tick -= 1f;
            m_RemainTime -= 1;
            UpdateMissionTimer();
        }
        // The timer may just have moved the page on.
        if (m_State != kSTATE.InProgress) return;
        m_AdTick += dt;
        if (m_AdTick >= 1f)
        {
            m_AdTick -= 1f;
            m_RemainAdTime -= 1f;
            UpdateAdLabel();
        }
    }

    private void UpdateMissionTimer()
    {
        if (m_State == kSTATE.Finish) return;
        if (m_RemainTime < 0)
        {
            // The record decides: if it still shows time left, the page carries on with that
            // value, otherwise it turns to Finish.
            CheckState();
            return;
        }
        UpdateTimeLabelText((long)m_RemainTime, m_LabelOfMissionTimer);
        // Share of the time already passed: 450 of 600 seconds left fills 0.25. Without a positive
        // duration the gauge is full, which avoids dividing by zero.
        SetGauge(m_NeedTime > 0 ? (float)(1.0 - m_RemainTime / m_NeedTime) : 1f);
    }

    private void UpdateAdLabel()
    {
        // A configured cool-down of -1 shows the plain button text whatever time remains, as does
        // a countdown that has dropped below zero.
        if (MissionLinks.Value(Constants.kVALUE_MISSION_REDUCTION_AD_COOLDOWN) != -1 && m_RemainAdTime >= 0)
            UpdateTimeLabelText((long)m_RemainAdTime, m_LabelOfReductionWithAdButton);
        else SetText(m_LabelOfReductionWithAdButton, MissionLinks.BundleText(kTEXT_REDUCTION_WITH_AD));
    }

    /// <summary>Writes the time in whole seconds; nothing for a negative time or a missing label.</summary>
    public static void UpdateTimeLabelText(long totalSecond, UILabel? label)
    {
        var text = MissionLinks.FormatTime(totalSecond);
        if (text == null || label == null) return;
        label.Text = text;
    }

    /// <summary>Time in the background runs on both countdowns, as if the page had stayed on screen.</summary>
    private void OnApplicationFocusChanged(bool hasFocus)
    {
        if (IsDestroyed) return;
        // Null comes back on losing focus and on a regain with no loss before it; neither changes
        // the countdowns.
        if (MissionAdvert.AwaySeconds(hasFocus, ref m_PauseTime, ref m_HasPaused) is not { } elapsed) return;
        m_RemainTime -= elapsed;
        m_RemainAdTime -= elapsed;
        if (m_State != kSTATE.InProgress) return;
        UpdateMissionTimer();
        // The mission timer may have ended the mission a line earlier, and the advert label
        // belongs to InProgress only.
        if (m_State == kSTATE.InProgress) UpdateAdLabel();
    }

    // ---- buttons ----

    public void OnTouchChange()
    {
        MissionLinks.PlayEffect(SoundManager.kSFX.CONFIRM, false);
        if (GameManager.HasInstance) GameManager.Instance.Push<UIMissionChange>(Constants.kPREFAB_UI_MISSION_CHANGE);
    }

    /// <summary>
    /// One button for two jobs: it starts the mission in Prepare and collects in any other state.
    /// UpdateState keeps it hidden during InProgress.
    /// </summary>
    public void OnTouchConfirm()
    {
        if (m_State == kSTATE.Prepare)
        {
            if (m_MissionData == null)
            {
                SDebug.LogWarning("UIMission: no mission of the table to start");
                return;
            }
            NetworkManager.Instance.ReqStartMission(() =>
            {
                MissionLinks.SendAppEvent(EventManager.kEVENT_NAME.MISSION_PLAY);
                MissionLinks.PlayEffect(SoundManager.kSFX.CONFIRM, false);
                // The answer can arrive after the page is destroyed; the event and sound still go
                // out, but the widgets are left alone.
                if (!IsDestroyed) CheckState();
            });
            return;
        }
        NetworkManager.Instance.ReqFinishMission(rewards =>
        {
            MissionLinks.SendAppEvent(EventManager.kEVENT_NAME.MISSION_REWARD);
            MissionLinks.PlayEffect(SoundManager.kSFX.CONFIRM, false);
            if (!IsDestroyed) CheckState();
            // Outside the destroyed check, so the player sees the collected rewards even if the
            // page has gone.
            if (rewards != null && rewards.Count > 0) UIItemPopup.Show(rewards);
        });
    }

    public void OnTouchReductionWithCash()
    {
        MissionLinks.PlayEffect(SoundManager.kSFX.CONFIRM, false);
        int price = MissionLinks.Value(Constants.kVALUE_MISSION_REDUCTION_PRICE);
        // Stops before the purchase sound and the request when the gems do not cover the price.
        if (!DataManager.Instance.HasItemQty(Constants.kITEM_CASH, price, true)) return;
        MissionLinks.PlayEffect(SoundManager.kSFX.PURCHASE, true);
        NetworkManager.Instance.ReqReductionMission(false, () =>
        {
            if (!IsDestroyed) CheckState();
        });
    }

    public void OnTouchReductionWithAd()
    {
        // Refuses while the cool-down runs, going by the locally counted time.
        if (m_RemainAdTime > 0)
        {
            MissionLinks.PlayEffect(SoundManager.kSFX.LOCKED, false);
            return;
        }
        // The result is not needed: when no advert is available or one is already playing, TryShow
        // returns false and the callback never runs.
        m_Advert.TryShow(state =>
        {
            if (state is AppLovinManager.kSTATE.Failed or AppLovinManager.kSTATE.FailedToDisplay)
            {
                UIToast.TryShow(kTEXT_AD_FAILED, useLocalData: false, "mission: no toast pool for the advert failure");
                return;
            }
            // A cancelled advert ends here without a message and without a request.
            if (!MissionLinks.IsRewarded(state)) return;
            MissionLinks.SendAppEvent(EventManager.kEVENT_NAME.MISSION_TIME_AD);
            // Sent even if the page was destroyed during the advert, so a watched advert still
            // shortens the mission; only the repaint depends on the page.
            NetworkManager.Instance.ReqReductionMission(true, () =>
            {
                if (!IsDestroyed) CheckState();
            });
        });
    }

    // ---- widgets ----

    private void SetGauge(float fill)
    {
        if (m_SpriteOfGuage != null) m_SpriteOfGuage.FillAmount = fill;
    }

    private static void SetText(UILabel? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
