using Brindle;
using Engine;
using Engine.UI;

/// <summary>
/// Connects the story manager to the screens around a play: the story screens' links point at it, and its hooks
/// push the options bar, the title card, the name pop-up and the log. Screens that other parts of the game own
/// (lobby, diary, endings, item pop-up, advertisements, analytics) set their own hooks when they come up; what is
/// left unset is skipped by the manager so a story can always be left.
/// </summary>
public static class StoryManagerLinks
{
    private static StoryManager Manager => StoryManager.Instance;

    /// <summary>The options bar comes up (true) or leaves (false): bars of other screens that would sit over it make way.</summary>
    public static Action<bool>? OnStoryScreens;

    /// <summary>Points every link and hook at the story manager; safe to call again (after a restart).</summary>
    public static void Install()
    {
        StoryScreenLinks.Reset();
        StoryScreenLinks.CurrentIndex = static () => StoryManager.HasInstance ? Manager.GetCurrentIndex() : 0;
        StoryScreenLinks.GetText = static index => StoryManager.HasInstance ? Manager.GetText(index) : string.Empty;
        StoryScreenLinks.GetAuto = static () => StoryManager.HasInstance ? Manager.Auto : kAUTO.None;
        StoryScreenLinks.SetAuto = static auto =>
        {
            if (!StoryManager.HasInstance) return;
            Manager.Auto = auto;
            Manager.UpdateToNext();
        };
        StoryScreenLinks.IsDirection = static () => StoryManager.HasInstance && Manager.IsEnableDirection();
        StoryScreenLinks.FinishDirection = static () =>
        {
            if (StoryManager.HasInstance) Manager.StoryFinishDirection();
        };
        StoryScreenLinks.MoveToNext = static () => StoryManager.HasInstance && Manager.IsPlay() && Manager.MoveToNext(false);
        StoryScreenLinks.FinishEpisode = static giveUp =>
        {
            if (StoryManager.HasInstance && Manager.IsPlay()) Manager.FinishEpisode(VNStoryData.kESCAPE.None, giveUp);
        };
        StoryScreenLinks.Skip = static () =>
        {
            if (StoryManager.HasInstance && Manager.IsPlay()) Manager.Skip();
        };
        StoryScreenLinks.ShowCurtain = static show =>
        {
            if (!StoryManager.HasInstance) return;
            if (show && Manager.m_Illust is { } illust) Manager.ShowShadowCurtain(illust);
            else Manager.HideShadowCurtain();
        };

        // The story player reads every tap itself; the picture's own touch would read a second line.
        UIIllustSlot.IsTouchAdvance = false;
        UICharacterSlot.IsTyping = static () => StoryManager.HasInstance && Manager.GetIsScriptDirection();
        UISelect.Services = new StorySelectServices();

        StoryManager.OnShowTitle = ShowTitle;
        StoryManager.OnShowOption = static () => ShowOption();
        StoryManager.OnHideOption = static () =>
        {
            if (!GameManager.HasInstance) return;
            GameManager.Instance.Pop<UIStoryOption>();
            OnStoryScreens?.Invoke(false);
        };
        StoryManager.OnInputName = AskName;
        StoryManager.OnStoryLog = static data =>
        {
            if (data == null) UILog.Clear();
        };
        StoryManager.OnCheckAuto = static () => StoryScreenLinks.NotifyScript(UIScript.kNOTIFY.CheckAuto);
        StoryManager.IsStoryOnTop = IsStoryOnTop;
        StoryManager.IsPointerOnControl = IsPointerOnControl;
    }

    /// <summary>The options bar (unless it is up already) and the title card; the card's end starts the play.</summary>
    private static void ShowTitle(DirectionData data, bool withOption, Action start)
    {
        if (withOption) ShowOption();
        var game = GameManager.Instance;
        // A card still leaving from the last play would refuse the push; it goes now.
        if (game.GetObject<UIStoryLogo>() is { } old) game.Pop(old);
        var logo = game.Push<UIStoryLogo>(Constants.kPREFAB_UI_STORY_LOGO);
        if (logo == null)
        {
            SDebug.LogWarning("story: the title card could not be shown; the story starts at once");
            start();
            return;
        }
        logo.UpdateUI(data, start);
    }

    private static UIStoryOption? ShowOption()
    {
        var game = GameManager.Instance;
        OnStoryScreens?.Invoke(true);
        return game.GetObject<UIStoryOption>() ?? game.Push<UIStoryOption>(Constants.kPREFAB_UI_STORY_OPTION);
    }

    /// <summary>The name pop-up; the story goes on only once a name is given (closing it otherwise stays put).</summary>
    private static void AskName(Action then)
    {
        var game = GameManager.Instance;
        if (game.HasKey<UIInputName>()) return;
        var popup = game.Push<UIInputName>(Constants.kPREFAB_UI_POPUP_INPUT_NAME, () =>
        {
            if (!string.IsNullOrEmpty(DataManager.Instance.UserData?.NAME)) then();
        });
        if (popup == null)
        {
            SDebug.LogError("story: the name pop-up could not be shown; the story starts without a name");
            then();
        }
    }

    /// <summary>Taps belong to the story while the options bar is the top layer and no fade covers it.</summary>
    public static bool IsStoryOnTop()
    {
        if (!GameManager.HasInstance) return false;
        var game = GameManager.Instance;
        if (game.HasKey<UIFade>()) return false;
        var top = game.GetTopLayer();
        // Story layers sit under the bar; the title card over it is part of the story's start.
        return top is UIStoryOption or UIStoryLogo or null || top is UIBaseVNLayer;
    }

    /// <summary>A press on a button (the options bar, a choice) is the button's, not a tap on the story.</summary>
    public static bool IsPointerOnControl()
    {
        var hit = UIRaycaster.Raycast(Input.PointerPosition);
        return hit != null && hit.GetComponentInParent<UIButton>() != null;
    }
}

/// <summary>The choice screen's view of the game while the story manager plays.</summary>
public sealed class StorySelectServices : SelectServices
{
    private static StoryManager? Manager => StoryManager.HasInstance ? StoryManager.Instance : null;

    public override bool IsReplay => Manager?.IsReplay() ?? false;

    public override string GetText(int lineIndex) => Manager?.GetText(lineIndex) ?? string.Empty;

    public override void AddSelectIndex(int selectIndex) => Manager?.AddSelectIndex(selectIndex);

    public override void SetSelectPay() => Manager?.SetSelectPay(true);

    public override void SendPaidChoiceEvent(int selectIndex) =>
        StoryManager.OnAnalytics?.Invoke(AnalyticsLinks.kSELECT_PAY, Manager?.GetCurrentDirectionData()?.INDEX ?? 0);

    public override void ShowFavor(int characterIndex, int qty) => UIFavorEffect.Show(characterIndex, qty);

    public override void OpenHintOffer() => UICharacterPopup.Open();

    public override float? GetTextScreenY() => UIScript.Current is { IsDestroyed: false } script ? script.CachedTransform.LocalPosition.Y : null;
}
