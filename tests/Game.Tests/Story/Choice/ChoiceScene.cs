/*
 * Provides the choice screen's tests with a running UISelect over a fake server and recorded game
 * services. ChoiceScene puts its fakes in place of the static UISelect.Services, pushes the screen
 * and collects the branches it asks for. FakeSelectServices answers queries from fields the test
 * sets and logs each request, while FakeAdvert reports its result at once. A test sets the answers
 * first, then calls Layer.UpdateUI, touches slots and, where a server call is expected, replies
 * through Answer. Dispose puts the saved services back.
 */
using Brindle;
using Engine;
using Game.Tests.Server;

namespace Game.Tests.Story.ChoiceScreen;

/// <summary>What the choice asked of the rest of the game, recorded; the answers are the test's to set.</summary>
internal sealed class FakeSelectServices : SelectServices
{
    public bool Replay;
    public HashSet<int> EarlierPicks = new();
    public HashSet<int> Bought = new();
    public Dictionary<int, int> Items = new();
    public bool LevelPackage;
    public bool Held;
    public readonly List<int> Picks = new();
    public readonly List<bool> Shortages = new();
    public readonly List<(int Character, int Qty)> Favors = new();
    public readonly List<SoundManager.kSFX> Effects = new();
    public int PaidFlags, HintOffers, PaidEvents, Pauses, Resumes;

    public override bool IsReplay => Replay;
    public override bool IsSelectedIndex(int selectIndex) => EarlierPicks.Contains(selectIndex);
    public override bool IsPurchaseSelect(int selectIndex) => Bought.Contains(selectIndex);
    public override string GetText(int lineIndex) => $"line {lineIndex}";
    public override void AddSelectIndex(int selectIndex) => Picks.Add(selectIndex);
    public override void SetSelectPay() => PaidFlags++;
    /// <summary>
    /// An item that was not set counts as none held, so a test without Items is short of every
    /// price above zero.
    /// </summary>
    public override int GetItemQty(int itemCode) => Items.GetValueOrDefault(itemCode);
    public override bool IsAblePurchaseLevelPackage() => LevelPackage;
    public override void OpenShortage(bool levelPackage) => Shortages.Add(levelPackage);
    public override void OpenHintOffer() => HintOffers++;
    public override void ShowFavor(int characterIndex, int qty) => Favors.Add((characterIndex, qty));
    public override void SendPaidChoiceEvent(int selectIndex) => PaidEvents++;
    public override bool IsCountdownHeld() => Held;
    public override void PlayEffect(SoundManager.kSFX sfx) => Effects.Add(sfx);
    public override void PauseMusic() => Pauses++;
    public override void ResumeMusic() => Resumes++;
}

/// <summary>An advertisement that reports at once, watched to the end or not.</summary>
internal sealed class FakeAdvert : IAdvertSource
{
    public bool Watched = true;
    public int Shown;

    /// <summary>
    /// The callback runs before this method returns, so a test can check the outcome straight after
    /// the touch, without running frames.
    /// </summary>
    public void ShowRewarded(Action<bool> onDone)
    {
        Shown++;
        onDone(Watched);
    }
}

/// <summary>The choice screen over the fake back end, with the branch jumps it asks for recorded.</summary>
internal sealed class ChoiceScene : IDisposable
{
    public ServerScene S { get; } = new ServerScene().WithRecords();
    public FakeSelectServices Services { get; } = new();
    public FakeAdvert Advert { get; } = new();
    public List<VNSelectData> Branches { get; } = new();
    public UISelect Layer { get; }

    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the services that were in
    /// place before the fakes replace them.
    /// </summary>
    private readonly SelectServices m_Saved = UISelect.Services;

    public ChoiceScene()
    {
        Services.Advert = Advert;
        UISelect.Services = Services;
        // Idle slots left in the shared pool are dropped first, so the screen builds its slots
        // from the templates registered next.
        PoolManager.Instance.Clear<UIBaseSelectSlot>();
        StoryChoiceTemplates.Register();
        Layer = S.Game.Push<UISelect>(Constants.kPREFAB_UI_STORY_SELECT)!;
        Layer.SetSelectCallback(Branches.Add);
    }

    public UISelectSlot Slot(int i) => Layer.Slots.ElementAt(i);

    /// <summary>
    /// Fails the test unless exactly one server call has been made since the scene was built, so it
    /// also proves that nothing extra was sent.
    /// </summary>
    public FakeCall Only => Xunit.Assert.Single(S.Functions.Calls);

    public void Answer(string text = "{}") => S.AnswerLast(text);

    public void Dispose()
    {
        // The countdown is there only for a timed choice nobody has answered, so it is looked up
        // before being popped. The server scene goes last because both screens live in its Game.
        if (S.Game.HasKey<UISelectTimer>()) S.Game.Pop<UISelectTimer>();
        S.Game.Pop<UISelect>();
        PoolManager.Instance.Clear<UIBaseSelectSlot>();
        UISelect.Services = m_Saved;
        S.Dispose();
    }

    /// <summary>A button: price "200x30" style pair, advertisement flag and the first rewards' (character, qty).</summary>
    public static VNSelectData Choice(int selectIndex, int needIndex = 0, int needQty = 0, bool ad = false, params (int Code, int Qty)[] rewards)
    {
        var choice = new VNSelectData { GROUP_CODE = 1, SELECT_INDEX = selectIndex, BUTTON_INDEX = selectIndex * 10, AD = ad };
        choice.PAY.NEED_INDEX = needIndex;
        choice.PAY.NEED_QTY = needQty;
        foreach (var (code, qty) in rewards) choice.REWARD.Add(new VNRewardData { TYPE = 1, ITEM_CODE = code, QTY = qty });
        return choice;
    }
}
