using Brindle;
using Engine;
using Engine.UI;

namespace Game.Tests.Story.Script;

/// <summary>The text box with what the tests need to look at; the line's text is its English column.</summary>
internal sealed class ScriptLayerUnderTest : UIBaseScript
{
    public int TorsoCalls;
    public int LastFaceChip = -1;

    public string[] Pieces => m_TextQueue.ToArray();
    public int OpenSymbols => m_EnqueueBBCodeSymbol;
    public bool DefaultTintOpen => m_IsEnqueueColorTint;
    public bool EndTypingDelay { set => m_IsEndTypingDelay = value; }
    public VNScriptData? Data => m_Data;

    public void Split(string text) => SplitText(text);

    /// <summary>What the reader sees in the box: the shown part while this line types into it, else its text.</summary>
    public string BoxText => ReferenceEquals(GetLabelWithType(), m_LabelOfTalkBoxScript) ? ShownText : m_LabelOfTalkBoxScript!.Text;

    protected override string GetText() => m_Data?.ENGLISH ?? string.Empty;

    public override void UpdateTorso(int faceChip)
    {
        TorsoCalls++;
        LastFaceChip = faceChip;
    }
}

/// <summary>A headless scene holding one text box built like its screen template: box, name plate, two labels.</summary>
internal sealed class ScriptLayerFixture : IDisposable
{
    public HeadlessScene Scene { get; } = new();
    public ScriptLayerUnderTest Layer { get; }
    public SceneObject Root { get; }
    public int Completions { get; private set; }

    public ScriptLayerFixture()
    {
        Root = new SceneObject("UIScript");
        Root.AddComponent<UIPanel>();
        Layer = Root.AddComponent<ScriptLayerUnderTest>();

        var box = new SceneObject("TalkBox", Root.Transform);
        var name = new SceneObject("Name", box.Transform);
        Layer.m_RootOfTalkBox = box;
        Layer.m_RootOfName = name;
        Layer.m_LabelOfName = new SceneObject("NameLabel", name.Transform).AddComponent<UILabel>();
        Layer.m_LabelOfTalkBoxScript = new SceneObject("Script", box.Transform).AddComponent<UILabel>();
        Layer.m_LabelOfNoneTalkBoxScript = new SceneObject("NoneScript", Root.Transform).AddComponent<UILabel>();
        Layer.Initialization();
    }

    public static VNScriptData Line(string text, float speed = 0f, bool auto = false,
        VNScriptData.kTYPE type = VNScriptData.kTYPE.BottomTalkBox, int nameCode = 0, int faceChip = 0) => new()
    {
        ENGLISH = text,
        SPEED = speed,
        AUTO = auto,
        TYPE = type,
        NAME_CODE = nameCode,
        FACE_CHIP = faceChip,
    };

    public void Show(VNScriptData line) => Layer.UpdateUI(line, false, () => Completions++);

    public string BoxText => Layer.BoxText;

    public void Frames(int count, float dt) => Scene.Frames(count, dt);

    public void Dispose() => Scene.Dispose();
}
