using Brindle;
using Engine;

/// <summary>A rewarded advertisement as the choice screen needs it: show one, then say whether it paid out.</summary>
public interface IAdvertSource
{
    /// <summary>Shows a rewarded advertisement; <paramref name="onDone"/> gets true only when the reward is earned.</summary>
    void ShowRewarded(Action<bool> onDone);
}

/// <summary>
/// What the choice screen asks of the rest of the game: the story being played, the shop, the pop-ups and the
/// advertisement. The story manager and the meta screens fill these in as they come up; until then each part
/// answers with the safe choice (no replay, no text, shops and pop-ups logged as missing).
/// </summary>
public class SelectServices
{
    /// <summary>Where rewarded advertisements come from; none means the advertisement never pays out.</summary>
    public IAdvertSource? Advert;

    /// <summary>True while a finished episode is played again from the diary.</summary>
    public virtual bool IsReplay => false;

    /// <summary>Whether the button's choice was picked in the earlier clear of the unit being replayed.</summary>
    public virtual bool IsSelectedIndex(int selectIndex) =>
        DataManager.HasInstance && DataManager.Instance.IsSelectedIndex(selectIndex);

    /// <summary>The text of a script line in the reader's language.</summary>
    public virtual string GetText(int lineIndex) => string.Empty;

    public virtual void AddSelectIndex(int selectIndex) { }

    /// <summary>Gems were spent on a choice in this play.</summary>
    public virtual void SetSelectPay() { }

    public virtual bool IsPurchaseSelect(int selectIndex) =>
        DataManager.HasInstance && DataManager.Instance.IsPurchaseSelect(selectIndex);

    public virtual int GetItemQty(int itemCode) => DataManager.HasInstance ? DataManager.Instance.GetItemQty(itemCode) : 0;

    public virtual bool IsAblePurchaseLevelPackage() => DataManager.HasInstance && DataManager.Instance.IsAblePurchaseLevelPackage();

    /// <summary>The player cannot pay: the package pop-up with level packages first where one is on sale, else the shop's package tab.</summary>
    public virtual void OpenShortage(bool levelPackage) =>
        SDebug.LogWarning($"choice: the player cannot pay and no shop is open to sell (level package {levelPackage})");

    /// <summary>No hint left: the character pop-up that offers one for an advertisement.</summary>
    public virtual void OpenHintOffer() => SDebug.LogWarning("choice: no hint held and no pop-up offers one");

    public virtual void ShowFavor(int characterIndex, int qty) =>
        SDebug.Log($"choice: favor +{qty} for character {characterIndex}");

    public virtual void SendPaidChoiceEvent(int selectIndex) { }

    /// <summary>True while something over the choice holds its countdown (the network overlay, the hint pop-up, the hint shop).</summary>
    public virtual bool IsCountdownHeld() =>
        GameManager.HasInstance && GameManager.Instance.GetObject<UINetworkProgress>() is { IsSpinnerShowing: true };

    /// <summary>The y of the text box the buttons sit above; null when there is no text box.</summary>
    public virtual float? GetTextScreenY() => null;

    public virtual void PlayEffect(SoundManager.kSFX sfx)
    {
        if (SoundManager.HasInstance) SoundManager.Instance.PlayEffect(sfx);
    }

    public virtual void PauseMusic()
    {
        if (SoundManager.HasInstance) SoundManager.Instance.PauseBGM();
    }

    public virtual void ResumeMusic()
    {
        if (SoundManager.HasInstance) SoundManager.Instance.ResumeBGM();
    }
}
