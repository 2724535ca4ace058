/// <summary>
/// The pop-ups that greet the player on each visit to the lobby, always in this order: tutorial, notices, the daily
/// level package, attendance, the currency sale, the story's rewards, the episode reward and the level package
/// offer. A step that shows something waits for it to close; a step with nothing to show (or whose screen is not
/// there) hands on at once. Starting again abandons a run that still waits, so two runs never overlap.
/// </summary>
public sealed class LobbyCheckFlow
{
    public enum kSTEP
    {
        Tutorial = 0,
        Notice = 1,
        DailyLevelPackage = 2,
        Attendance = 3,
        CurrencySale = 4,
        ClearRewards = 5,
        EpisodeReward = 6,
        LevelPackageOffer = 7,
        End = 8,
    }

    /// <summary>The notices were shown in this lobby's life; they come at most once per lobby.</summary>
    public bool m_IsShowNoticePopup;

    /// <summary>The tutorial came up (the lobby hides its bubble button meanwhile).</summary>
    public Action? OnShowTutorial;
    /// <summary>The level packages changed (the lobby refreshes its package icons).</summary>
    public Action? OnUpdatePackage;

    public Func<DirectionData?> m_NextDirection = static () => StoryManager.Instance.GetNextDirectionData();
    public Func<Queue<ItemQtyData>?> m_ClearRewards = static () => StoryManager.HasInstance ? StoryManager.Instance.ClearRewards : null;
    public Action<Action> m_ReqLevelPackageUpdate = static done => NetworkManager.Instance.ReqLevelPackageUpdate(done);

    private int m_Run;

    /// <summary>The step the chain waits on, or End when it waits on nothing.</summary>
    public kSTEP Waiting { get; private set; } = kSTEP.End;

    public void Start() => Continue(kSTEP.Tutorial);

    /// <summary>Runs the chain from <paramref name="step"/> until a step waits or the chain ends.</summary>
    public void Continue(kSTEP step)
    {
        int run = ++m_Run;
        Waiting = kSTEP.End;
        for (var s = step; s < kSTEP.End; s++)
        {
            var next = s + 1;
            // A continuation of an abandoned run does nothing.
            void Next()
            {
                if (run == m_Run) Continue(next);
            }
            var result = Run(s, Next);
            if (result == kRESULT.Wait)
            {
                Waiting = s;
                return;
            }
            if (result == kRESULT.Stop) return;
        }
    }

    private enum kRESULT { Next, Wait, Stop }

    private kRESULT Run(kSTEP step, Action next)
    {
        var data = DataManager.HasInstance ? DataManager.Instance : null;
        var user = data?.UserData;
        switch (step)
        {
            case kSTEP.Tutorial:
                if (user == null || user.TUTORIAL != 0) return kRESULT.Next;
                if (!LobbyLinks.ShowTutorial(next)) return kRESULT.Next;
                OnShowTutorial?.Invoke();
                return kRESULT.Wait;

            case kSTEP.Notice:
                if (data == null || data.IsReviewVersion() || m_IsShowNoticePopup) return kRESULT.Next;
                m_IsShowNoticePopup = true;
                var notices = data.ServerData?.NOTICE ?? new List<NoticeData>();
                return LobbyLinks.ShowNotice(notices, data.GetCurrentTime(), next) ? kRESULT.Wait : kRESULT.Next;

            case kSTEP.DailyLevelPackage:
                if (data == null || (user?.PACKAGE.LEVEL_CHECK ?? 0) == 0 || !data.IsValidLevelPackage()) return kRESULT.Next;
                m_ReqLevelPackageUpdate(() =>
                {
                    OnUpdatePackage?.Invoke();
                    if (!LobbyLinks.ShowLevelPackagePopup(next)) next();
                });
                return kRESULT.Wait;

            case kSTEP.Attendance:
                if (data == null || !data.IsValidAttendance()) return kRESULT.Next;
                return LobbyLinks.ShowAttendance(next) ? kRESULT.Wait : kRESULT.Next;

            case kSTEP.CurrencySale:
                if (TableManager.Instance.GetCurrencySaleData().Count == 0 || LobbyLinks.IsCurrencySaleShown()) return kRESULT.Next;
                return LobbyLinks.ShowCurrencySale(next) ? kRESULT.Wait : kRESULT.Next;

            case kSTEP.ClearRewards:
                var rewards = m_ClearRewards();
                if (rewards == null || rewards.Count == 0) return kRESULT.Next;
                // The item pop-up carries on at the episode reward (through the lobby) when it closes.
                return LobbyLinks.ShowClearRewards(rewards) ? kRESULT.Wait : kRESULT.Next;

            case kSTEP.EpisodeReward:
                if (data == null || !data.CanEarnEpisodeReward()) return kRESULT.Stop;
                return LobbyLinks.ShowEpisodeReward(next) ? kRESULT.Wait : kRESULT.Next;

            case kSTEP.LevelPackageOffer:
                if (IsLevelPackageOffer(data)) LobbyLinks.ShowLevelPackagePopup(null);
                return kRESULT.Stop;
        }
        return kRESULT.Next;
    }

    private bool IsLevelPackageOffer(DataManager? data)
    {
        if (data == null) return false;
        var direction = m_NextDirection();
        if (direction == null) return false;
        return direction.INDEX == TableManager.Instance.GetValue(Constants.kVALUE_LEVEL_PACKAGE_POPUP_EPISODE_INDEX)
               && (data.UserPackageData?.COUNT ?? 0) == 0
               && data.IsAblePurchaseLevelPackage();
    }

    /// <summary>Abandons a run that waits; its pop-ups closing later change nothing.</summary>
    public void Stop()
    {
        m_Run++;
        Waiting = kSTEP.End;
    }
}
