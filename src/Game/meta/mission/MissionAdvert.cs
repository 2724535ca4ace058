/// <summary>
/// The rewarded advert of a mission screen: one at a time (a second touch while one plays does nothing), with the
/// music resting while it plays.
/// </summary>
public sealed class MissionAdvert
{
    public bool IsWaiting { get; private set; }

    /// <summary>
    /// Shows the advert and hands its result to <paramref name="onDone"/>; false, doing nothing, when no advert can
    /// be shown or one is already playing.
    /// </summary>
    public bool TryShow(Action<AppLovinManager.kSTATE> onDone)
    {
        var advert = MissionLinks.Advert;
        if (advert == null || IsWaiting) return false;
        MissionLinks.PlayEffect(SoundManager.kSFX.CONFIRM, false);
        MissionLinks.PauseMusic();
        IsWaiting = true;
        advert(state =>
        {
            IsWaiting = false;
            MissionLinks.ResumeMusic();
            onDone(state);
        });
        return true;
    }

    /// <summary>
    /// Counts the time the app spent without focus, for countdowns that run on meanwhile: on a regain after a loss,
    /// the seconds away; null on a loss, and on a regain without a loss seen first (it has no pause to count).
    /// </summary>
    public static float? AwaySeconds(bool hasFocus, ref float pauseTime, ref bool hasPaused)
    {
        if (!hasFocus)
        {
            pauseTime = (float)Engine.Time.RealtimeSinceStartup;
            hasPaused = true;
            return null;
        }
        if (!hasPaused) return null;
        hasPaused = false;
        return Math.Max(0f, (float)Engine.Time.RealtimeSinceStartup - pauseTime);
    }
}
