using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;
using Game.Tests.App;

namespace Game.Tests.Story.Preview;

/// <summary>The story preview started on the demo episode in a headless scene, with a reader's taps and picks.</summary>
public sealed class PreviewScene : IDisposable
{
    public AppScene App { get; }
    public StoryPreviewPlayer Player => StoryPreviewPlayer.Instance;
    public bool Started { get; }

    public PreviewScene(string language = "English", int height = 1280, string script = StoryPreview.kDEMO_SCRIPT)
    {
        App = new AppScene(720, height);
        UIBaseVNLayer.OnFinishDirectionEvent.Clear();
        Started = StoryPreview.Start(script, null, language);
    }

    /// <summary>The demo's lines as the script file has them, to compare the screen with.</summary>
    public static List<VNStoryData> DemoLines() =>
        VNScriptReader.ReadStory(Engine.Resources.LoadText(StoryPreview.kDEMO_SCRIPT), "demo");

    public UIBaseSelect Select => Player.m_Select!;
    public StoryPreviewScript Script => (StoryPreviewScript)Player.m_Script!;
    public UIStoryPreview Card => GameManager.Instance.GetObject<UIStoryPreview>()!;

    public bool IsOffering => Player.State == StoryPreviewPlayer.kSTATE.Select && Select.m_List.Count > 0;

    /// <summary>A tap in the middle of the screen, away from every button.</summary>
    public void Tap() => App.Tap(new Vector2(360, 900));

    /// <summary>Taps the button of the offered choice, as a reader would, through the hit test.</summary>
    public void Pick(int number)
    {
        var face = Select.m_List[number - 1].m_Button!.GetComponent<UIWidget>()!;
        App.Tap(AppScene.CanvasPointOf(face));
        App.Frames();
    }

    /// <summary>The label of the line on screen: in the box or without it.</summary>
    public UILabel? ShownLabel()
    {
        var script = Script;
        if (!script.CachedSceneObject.ActiveInHierarchy) return null;
        var none = script.m_LabelOfNoneTalkBoxScript!;
        return none.Enabled ? none : script.m_LabelOfTalkBoxScript;
    }

    public void Dispose()
    {
        if (StoryPreviewPlayer.HasInstance) Player.DisposeObject();
        UIBaseVNLayer.OnFinishDirectionEvent.Clear();
        VNTools.Initialization();
        App.Dispose();
    }
}
