/// <summary>
/// Plugs the advertisement manager into the screens that offer adverts without knowing it: the choice screen's
/// rewarded advert and the interstitial after an episode. Hooks someone else set already are left alone.
/// </summary>
public static class AdvertHooks
{
    public static void Install()
    {
        UISelect.Services.Advert ??= new AppLovinAdvertSource();
        StoryManager.OnShowInterstitial ??= static then => AppLovinManager.Instance.ShowInterstitial(then);
    }
}
