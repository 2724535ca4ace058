using Brindle;

/// <summary>
/// What the story screens ask of the story that is playing. The screens never hold the story player; whoever
/// starts a play points these at it, and until then they answer as if nothing were playing.
/// </summary>
public static class StoryScreenLinks
{
    static StoryScreenLinks() => Reset();

    /// <summary>The index of the line on screen now; the text box logs each line under it.</summary>
    public static Func<int> CurrentIndex = null!;

    /// <summary>The text of line <c>index</c> in the reader's language.</summary>
    public static Func<int, string> GetText = null!;

    public static Func<kAUTO> GetAuto = null!;
    public static Action<kAUTO> SetAuto = null!;

    /// <summary>True while any layer of the story is still presenting (a tap then finishes it).</summary>
    public static Func<bool> IsDirection = null!;
    public static Action FinishDirection = null!;

    /// <summary>Advances one line; false when there is none.</summary>
    public static Func<bool> MoveToNext = null!;

    /// <summary>Ends the episode; true when the player gave it up.</summary>
    public static Action<bool> FinishEpisode = null!;

    public static Action Skip = null!;

    /// <summary>The dark curtain under the illustrations, for full-screen cut scenes.</summary>
    public static Action<bool> ShowCurtain = null!;

    /// <summary>Play-throughs finished before this one.</summary>
    public static Func<int> GetRound = null!;

    public static Func<string> GetUserName = null!;

    /// <summary>Sends a value to the text box; the story's text box registers itself when made.</summary>
    public static Action<Enum> NotifyScript = null!;

    public static Action<SoundManager.kSFX> PlayEffect = null!;

    public static bool IsAuto() => GetAuto() != kAUTO.None;

    /// <summary>
    /// What a tap on the story does when the story itself does not see it (a tap on a picture, the keyboard):
    /// nothing in auto mode; finish what is presenting; else the next line, or the end of the episode.
    /// </summary>
    public static void Advance()
    {
        if (IsAuto()) return;
        if (IsDirection())
        {
            FinishDirection();
            return;
        }
        if (!MoveToNext()) FinishEpisode(false);
    }

    /// <summary>Points every link back at "nothing playing" (between plays, and between tests).</summary>
    public static void Reset()
    {
        CurrentIndex = static () => 0;
        GetText = static _ => string.Empty;
        GetAuto = static () => kAUTO.None;
        SetAuto = static _ => { };
        IsDirection = static () => false;
        FinishDirection = static () => { };
        MoveToNext = static () => false;
        FinishEpisode = static _ => { };
        Skip = static () => { };
        ShowCurtain = static _ => { };
        GetRound = static () => DataManager.HasInstance ? DataManager.Instance.UserData?.STORY?.ROUND ?? 0 : 0;
        GetUserName = static () => DataManager.HasInstance ? DataManager.Instance.UserData?.Name ?? string.Empty : string.Empty;
        NotifyScript = static value =>
        {
            if (UIScript.Current is { } script) script.Notify(value);
        };
        PlayEffect = static key =>
        {
            if (SoundManager.HasInstance) SoundManager.Instance.PlayEffect(key);
        };
    }
}
