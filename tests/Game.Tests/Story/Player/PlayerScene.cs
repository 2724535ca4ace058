/*
 * Provides the stage for the script player tests: a player and layers that record what they are
 * asked, and a scene that wires them together. A test loads lines and choices, starts the player,
 * then taps, drags, picks or finishes, and reads Events, Shown and Finished. A layer with
 * something to show keeps its end callback until it is finished, while one with nothing to show
 * calls it at once, which lets the chain of a line run on. The log, the player instance and the
 * layer finish event are shared by the whole process, so the scene clears them when it opens and
 * cleans up after the player when it closes.
 */
using System.Numerics;
using Brindle;
using Engine;
using Game.Tests.App;

namespace Game.Tests.Story.Player;

/// <summary>
/// What the player and its layers did, in order: one shared record so a test can read the chain of a line.
/// </summary>
public sealed class PlayLog
{
    /// <summary>
    /// Static so that layers built from templates can reach it without knowing the scene; two
    /// scenes open at once would write into the same list.
    /// </summary>
    public static readonly PlayLog Current = new();
    public List<string> Events { get; } = new();
    public void Add(string e) => Events.Add(e);
    public void Clear() => Events.Clear();
}

/// <summary>A player with hooks that write down what they were asked.</summary>
public sealed class ProbePlayer : VNScriptManager<ProbePlayer>
{
    /// <summary>
    /// Ending an episode is only noted here and nothing is torn down, so further taps after the end
    /// can add more entries.
    /// </summary>
    public readonly List<(VNStoryData.kESCAPE Escape, bool GiveUp)> Finished = new();
    public readonly List<int> Shown = new();
    public int AutoChanges;
    public bool IgnoreTouch;

    public override void UpdateApplicationFocus(bool active) { }
    public override void FinishEpisode(VNStoryData.kESCAPE escapeType, bool giveUp) => Finished.Add((escapeType, giveUp));
    public override void PlayBGM(VNSoundData data) => PlayLog.Current.Add("bgm:" + data.BGM);
    public override void PlayEffect(VNSoundData data) => PlayLog.Current.Add("sfx:" + data.SFX);
    public override void UpdateToNext() => PlayLog.Current.Add("next");
    public override bool OnTouchIgnore() => IgnoreTouch;
    public override void OnChangedAuto() => AutoChanges++;
    protected override string GetText(VNScriptData data) => data.ENGLISH;

    protected override void UpdateData(VNStoryData data, bool isSkip)
    {
        // Noted before the base class handles the line, so the order of Shown is the order in
        // which lines were entered.
        Shown.Add(m_Index);
        base.UpdateData(data, isSkip);
    }

    /// <summary>
    /// Finish, Next and Greatest open inherited members to the tests; Next passes false as the
    /// second argument of MoveToNext.
    /// </summary>
    public bool Finish() => FinishDirection();
    public bool Next(int index) => MoveToNext(index, false);
    public int Greatest() => GetGreatestIndex();
}

/// <summary>
/// Layers that hold their direction until finished when the line asks for an effect (a picture name, a text),
/// so a test can see each step of the chain wait for the one before.
/// </summary>
public sealed class ProbeBackground : UIBaseBackground
{
    public override void UpdateUI(VNBackgroundData data, Action? endCallback)
    {
        PlayLog.Current.Add("bg:" + data.IMAGE_NAME);
        // The callback is stored first, because ExecuteEndCallback on the next line runs the
        // stored one.
        UpdateEndCallback(endCallback);
        // Only EFFECT decides whether the background holds the chain; an image name with effect
        // None is logged and passed at once.
        if (data.EFFECT == VNBackgroundData.kEFFECT.None) { ExecuteEndCallback(); return; }
        m_IsEnableDirection = true;
        Show();
    }
}

/// <summary>
/// Takes no end callback, so it cannot hold the chain: its event is followed directly by that of
/// the characters.
/// </summary>
public sealed class ProbeScreenEffect : UIBaseScreenEffect
{
    public override void UpdateUI(VNScreenData data) => PlayLog.Current.Add("screen:" + data.EFFECT);
}

public sealed class ProbeCharacter : UIBaseCharacter
{
    public override void UpdateUI(List<VNCharacterData> data, int nameCode, Action? endCallback)
    {
        PlayLog.Current.Add("char:" + data.Count);
        UpdateEndCallback(endCallback);
        // An empty list completes immediately; one or more characters hold the chain until the
        // layer is finished.
        if (data.Count == 0) { ExecuteEndCallback(); return; }
        m_IsEnableDirection = true;
        Show();
    }
}

public sealed class ProbeIllust : UIBaseIllust
{
    public override void UpdateUI(List<VNIllustData> list, Action? endCallback)
    {
        PlayLog.Current.Add("illust:" + list.Count);
        UpdateEndCallback(endCallback);
        if (list.Count == 0) { ExecuteEndCallback(); return; }
        m_IsEnableDirection = true;
        Show();
    }

    /// <summary>The effect ends by itself, as a timed effect would.</summary>
    public void EndNaturally()
    {
        // The layer is marked as done before the callback runs, so it no longer counts as busy
        // when the next layer starts.
        EnableDirection = false;
        ExecuteEndCallback();
    }
}

public sealed class ProbeScript : UIBaseScript
{
    /// <summary>
    /// Lets a test keep the callback of one line and call it after the player has moved to another.
    /// </summary>
    public Action? Pending => m_EndCallback;

    public override void UpdateUI(VNScriptData data, bool isSkip, Action? endCallback)
    {
        PlayLog.Current.Add("text:" + data.ENGLISH + (isSkip ? ":skip" : ""));
        UpdateEndCallback(endCallback);
        // A line without text hides the layer and completes at once, so a choice or reward behind
        // it needs no tap.
        if (data.ENGLISH.Length == 0) { Hide(); ExecuteEndCallback(); return; }
        m_IsEnableDirection = true;
        m_IsScriptDirection = true;
        Show();
    }

    public override void FinishDirection()
    {
        // Finishing an idle layer does nothing; without this check a second finish would run the
        // end callback again.
        if (!EnableDirection) return;
        m_IsScriptDirection = false;
        EnableDirection = false;
        ExecuteEndCallback();
    }
}

public sealed class ProbeSelect : UIBaseSelect
{
    public readonly List<List<VNSelectData>> Offered = new();

    /// <summary>
    /// Records the offer, then leaves the real work to the base class. Offered grows by one list
    /// per call, so a test can use Single to prove that buttons were offered once.
    /// </summary>
    public override void UpdateUI(List<VNSelectData> list, float timeLimit)
    {
        PlayLog.Current.Add("select:" + string.Join(",", list.Select(c => c.SELECT_INDEX)));
        Offered.Add(list);
        base.UpdateUI(list, timeLimit);
    }
}

public sealed class ProbeReward : UIBaseReward
{
    public override void UpdateUI(VNRewardData data)
    {
        PlayLog.Current.Add("reward:" + data.ITEM_CODE);
        base.UpdateUI(data);
    }
}

public sealed class ProbeDebug : UIBaseVNDebug
{
    public override void UpdateUI(VNStoryData data, int length) => PlayLog.Current.Add($"debug:{length}");
}

/// <summary>A headless scene with the layer registry, a probe player wired to probe layers, and script builders.</summary>
public sealed class PlayerScene : IDisposable
{
    public AppScene App { get; }
    public ProbePlayer Player { get; }
    public List<string> Events => PlayLog.Current.Events;

    /// <summary>
    /// Without layers the player is left bare, which shows that a line's chain also runs through
    /// when nothing is attached.
    /// </summary>
    public PlayerScene(bool withLayers = true)
    {
        App = new AppScene();
        PlayLog.Current.Clear();
        UIBaseVNLayer.OnFinishDirectionEvent.Clear();
        Player = ProbePlayer.Instance;
        if (!withLayers) return;
        Player.OnBackgroundEvent<ProbeBackground>(TestTemplates.Layer<ProbeBackground>());
        Player.OnScreenEffectEvent<ProbeScreenEffect>(TestTemplates.Layer<ProbeScreenEffect>());
        Player.OnCharacterEvent<ProbeCharacter>(TestTemplates.Layer<ProbeCharacter>());
        Player.OnIllustEvent<ProbeIllust>(TestTemplates.Layer<ProbeIllust>());
        Player.OnScriptEvent<ProbeScript>(TestTemplates.Layer<ProbeScript>());
        // The choice layer is registered together with its table. It starts empty and Load fills
        // it later through SetSelectData.
        Player.OnSelectEvent<ProbeSelect>(TestTemplates.Layer<ProbeSelect>(), new List<VNSelectData>());
        Player.OnRewardEvent<ProbeReward>(TestTemplates.Layer<ProbeReward>());
    }

    /// <summary>
    /// The casts let a null through, so in a scene without layers these properties give null and
    /// the failure shows only on use.
    /// </summary>
    public ProbeBackground Background => (ProbeBackground)Player.m_Background!;
    public ProbeCharacter Character => (ProbeCharacter)Player.m_Character!;
    public ProbeIllust Illust => (ProbeIllust)Player.m_Illust!;
    public ProbeScript Script => (ProbeScript)Player.m_Script!;
    public ProbeSelect Select => (ProbeSelect)Player.m_Select!;

    public void Load(IEnumerable<VNStoryData> lines, IEnumerable<VNSelectData>? choices = null)
    {
        // ToList hands the player its own list, so whatever it does to the list leaves the
        // caller's untouched.
        Player.SetEpisodeData(lines.ToList());
        // Leaving out the choices keeps the table that is already set, which a test uses after
        // registering a new one.
        if (choices != null) Player.SetSelectData(choices.ToList());
        // Cleared last, so Events starts with what playing causes and not with what loading did.
        PlayLog.Current.Clear();
    }

    public void Frames(int count = 1) => App.Frames(count);

    public void Tap(Vector2? at = null) => App.Tap(at ?? new Vector2(360, 640));

    /// <summary>Press, drag by (dx, dy) over a few frames, release.</summary>
    public void Drag(float dx, float dy)
    {
        var start = new Vector2(360, 640);
        Input.FeedPointer(start, true);
        Frames();
        // Moves in quarters of the way, with a frame after each so the input is seen: a dx of 100
        // passes 25, 50, 75 and 100.
        for (int step = 1; step <= 4; step++)
        {
            Input.FeedPointer(start + new Vector2(dx, dy) * (step / 4f), true);
            Frames();
        }
        // Released where the last step ended, so letting go adds no movement.
        Input.FeedPointer(start + new Vector2(dx, dy), false);
        Frames();
    }

    /// <summary>The pick of a choice as the game's button does it: hide the buttons, then go to the branch.</summary>
    public bool Pick(VNSelectData choice)
    {
        Player.m_Select?.Hide();
        return Player.MoveToSelect(Player.GetCurrentIndex(), choice.BUTTON_INDEX + 1);
    }

    public void Dispose()
    {
        // The check avoids asking for the instance when the test has already disposed of it. The
        // player goes before the app scene it was created in.
        if (ProbePlayer.HasInstance) Player.DisposeObject();
        UIBaseVNLayer.OnFinishDirectionEvent.Clear();
        App.Dispose();
    }

    // Script builders ---------------------------------------------------------------------------------

    public static VNStoryData Line(int index, string text = "", int tag = 0, int group = 0,
        VNStoryData.kESCAPE escape = VNStoryData.kESCAPE.None)
    {
        // The tag marks the branch a line belongs to, with 0 for common lines; the group names the
        // choices the line offers, with 0 for none.
        var line = new VNStoryData { INDEX = index, ESCAPE = escape };
        line.SCRIPT.ENGLISH = text;
        line.SCRIPT.SELECT_TYPE = tag;
        line.SELECT.GROUP_CODE = group;
        return line;
    }

    public static VNSelectData Choice(int group, int selectIndex, int buttonIndex) =>
        new() { GROUP_CODE = group, SELECT_INDEX = selectIndex, BUTTON_INDEX = buttonIndex };

    /// <summary>
    /// The two-button choice of the player's documentation: question on 10, A's label on 11 with its branch
    /// 12-13, B's label on 14 with its branch 15, the common line 16.
    /// </summary>
    public static (List<VNStoryData> Lines, List<VNSelectData> Choices) TwoBranches()
    {
        var lines = new List<VNStoryData>();
        for (int i = 1; i <= 9; i++) lines.Add(Line(i, $"line {i}"));
        lines.Add(Line(10, "question", group: 5));
        lines.Add(Line(11, "label A", tag: 1));
        lines.Add(Line(12, "A one", tag: 1));
        lines.Add(Line(13, "A two", tag: 1));
        lines.Add(Line(14, "label B", tag: 2));
        lines.Add(Line(15, "B one", tag: 2));
        lines.Add(Line(16, "common"));
        lines.Add(Line(17, "after"));
        return (lines, new List<VNSelectData> { Choice(5, 1, 11), Choice(5, 2, 14) });
    }
}
