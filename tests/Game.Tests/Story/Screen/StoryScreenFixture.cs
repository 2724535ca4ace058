/*
 * Replaces the static links between the story screens and the story with delegates that read this
 * object's fields and write to its lists. A test sets the fields, builds a screen with Build, acts
 * on it and then compares Calls, ScriptNotes or Effects. Since the links, the log and the resource
 * path are shared by the whole process, the fixture has to be disposed before another one is
 * created.
 */
using Brindle;
using Engine;
using Game.Tests.App;
using Game.Tests.Text;

namespace Game.Tests.Story.StoryScreens;

/// <summary>
/// The app frame with the story screens' templates registered and their links pointed at a fake story that
/// records what the screens ask of it. English unless a test asks for Korean.
/// </summary>
internal sealed class StoryScreenFixture : IDisposable
{
    public AppScene App { get; }
    public LanguageScope Language { get; }
    public string UserName = "Mina";
    public int Index = 1;
    public kAUTO Auto = kAUTO.None;
    public bool Direction;
    public bool HasNext = true;
    public int Round;
    /// <summary>
    /// Holds the requests in the order they were made, as plain text such as "auto Fast" or
    /// "curtain True", so one comparison checks both content and order.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<Enum> ScriptNotes = new();
    public readonly List<SoundManager.kSFX> Effects = new();

    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the path as it was before
    /// the constructor changes it.
    /// </summary>
    private readonly VNTools.kRESOURCE_PATH m_OldPath = VNTools.ResourcePath;

    public StoryScreenFixture(string language = "English", int height = 1280)
    {
        App = new AppScene(height: height);
        Language = new LanguageScope(storedChoice: language);
        VNTools.ResourcePath = VNTools.kRESOURCE_PATH.ResourcesFolder;
        UILog.Clear();
        StoryScreenTemplates.Register();
        // These delegates read the fields when called, so a test may change Index, Auto or HasNext
        // after construction and the screens see the new value.
        StoryScreenLinks.CurrentIndex = () => Index;
        StoryScreenLinks.GetUserName = () => UserName;
        StoryScreenLinks.GetAuto = () => Auto;
        StoryScreenLinks.SetAuto = a => { Auto = a; Calls.Add($"auto {a}"); };
        StoryScreenLinks.IsDirection = () => Direction;
        StoryScreenLinks.FinishDirection = () => Calls.Add("finish direction");
        // Records the request before answering, so a refused move still leaves "next" in Calls.
        StoryScreenLinks.MoveToNext = () => { Calls.Add("next"); return HasNext; };
        StoryScreenLinks.FinishEpisode = giveUp => Calls.Add($"finish episode {giveUp}");
        StoryScreenLinks.Skip = () => Calls.Add("skip");
        StoryScreenLinks.ShowCurtain = show => Calls.Add($"curtain {show}");
        StoryScreenLinks.GetRound = () => Round;
        StoryScreenLinks.PlayEffect = Effects.Add;
    }

    /// <summary>Script notes go to the text box as in the game, and are recorded on the way.</summary>
    public void RouteNotesToScript() =>
        StoryScreenLinks.NotifyScript = value => { ScriptNotes.Add(value); UIScript.Current?.Notify(value); };

    /// <summary>
    /// Only records; the text box hears nothing, which suits tests that build no script layer.
    /// </summary>
    public void RecordNotes() => StoryScreenLinks.NotifyScript = ScriptNotes.Add;

    public T Build<T>(string path) where T : Component
    {
        var obj = Templates.Instantiate(path, App.UIRoot)!;
        return obj.GetComponent<T>()!;
    }

    /// <summary>
    /// Puts the same text in both languages, so the result does not depend on the language chosen.
    /// </summary>
    public static VNScriptData Line(string text, int nameCode = 0, int faceChip = 0,
        VNScriptData.kTYPE type = VNScriptData.kTYPE.CenterTalkBox) => new()
    {
        ENGLISH = text,
        KOREAN = text,
        NAME_CODE = nameCode,
        FACE_CHIP = faceChip,
        TYPE = type,
    };

    public void Frames(int count = 1) => App.Frames(count);

    public void Dispose()
    {
        StoryScreenLinks.Reset();
        UILog.Clear();
        VNTools.ResourcePath = m_OldPath;
        Language.Dispose();
        App.Dispose();
    }
}
