/// <summary>The choice screen's rewarded advertisement, answered by the advertisement manager.</summary>
public sealed class AppLovinAdvertSource : IAdvertSource
{
    public void ShowRewarded(Action<bool> onDone)
    {
        if (onDone == null) return;
        var manager = AppLovinManager.Instance;
        manager.ShowRewardedVideo(state => onDone(!manager.IsNotRewardState(state)));
    }
}
