/*
 * Checks the screen layers the script player drives: their starting state, their direction flag,
 * where they load from, and how they are hidden and disposed. PlayerScene normally makes the
 * layers on the player; tests that pass withLayers as false start without them, to try loading or
 * a failed creation alone. A layer's EnableDirection flag feeds the player's own
 * IsEnableDirection, which is why visibility and flag are tested together.
 */
using Brindle;
using Xunit;
using static Game.Tests.Story.Player.PlayerScene;

namespace Game.Tests.Story.Player;

public class ScriptPlayerLayerTests
{
    [Fact]
    public void LayersAreMadeHiddenAndIdle_AndNeverTakeTheBackKeyOrTheTop()
    {
        using var scene = new PlayerScene();
        foreach (var layer in new UIBaseVNLayer[] { scene.Background, scene.Character, scene.Illust, scene.Script, scene.Select })
        {
            Assert.False(layer.CachedSceneObject.ActiveSelf);
            Assert.False(layer.EnableDirection);
            Assert.False(layer.IsEscapeEvent);
            Assert.False(layer.IsTopCheckable);
        }
    }

    [Fact]
    public void ClearingTheFlag_RaisesTheClassWideEventBeforeStoring_SettingItDoesNot()
    {
        using var scene = new PlayerScene();
        var seen = new List<bool>();
        // The handler reads the flag while the event is being raised, so the true it records
        // proves that the old value is still stored. The second clear records false: the event
        // comes with every assignment of false, not only with a change.
        UIBaseVNLayer.OnFinishDirectionEvent.Add(() => seen.Add(scene.Script.EnableDirection));
        scene.Script.EnableDirection = true;
        scene.Script.EnableDirection = false;
        scene.Script.EnableDirection = false;
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void ALayerIsDirectingOnlyWhileItsFlagIsSetAndItIsShown()
    {
        using var scene = new PlayerScene();
        scene.Load([Line(1, "text")]);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.Script);
        Assert.True(scene.Script.IsEnableDirection());
        // Hiding leaves the flag set, so IsEnableDirection must also look at visibility; otherwise
        // a hidden layer would keep the player busy.
        scene.Script.Hide();
        Assert.True(scene.Script.EnableDirection);
        Assert.False(scene.Script.IsEnableDirection());
        Assert.False(scene.Player.IsEnableDirection());
    }

    [Fact]
    public void Notify_SwitchesWhereLayersLoadFrom()
    {
        using var scene = new PlayerScene(withLayers: false);
        // ResourcePath is static, so the switch reaches every layer and works before one is made.
        // Going to the folder and then the bundle makes at least one of the calls a real change.
        scene.Player.Notify(ProbePlayer.kNOTIFY.UseResourcesFolder);
        Assert.Equal(VNTools.kRESOURCE_PATH.ResourcesFolder, VNTools.ResourcePath);
        scene.Player.Notify(ProbePlayer.kNOTIFY.UseAssetBundle);
        Assert.Equal(VNTools.kRESOURCE_PATH.AseetBundle, VNTools.ResourcePath);
    }

    [Fact]
    public void Hide_HidesEveryLayerIncludingTheDebugPanel()
    {
        using var scene = new PlayerScene();
        scene.Player.OnDebug<ProbeDebug>(Game.Tests.App.TestTemplates.Layer<ProbeDebug>());
        Assert.True(scene.Player.m_Debug!.CachedSceneObject.ActiveSelf);
        // Layers start hidden, so one is shown first; without this the last assertion would pass
        // even if Hide did nothing.
        scene.Background.Show();
        scene.Player.Hide();
        Assert.False(scene.Player.m_Debug.CachedSceneObject.ActiveSelf);
        Assert.False(scene.Background.CachedSceneObject.ActiveSelf);
    }

    [Fact]
    public void DisposeObject_PopsEveryLayerEmptiesTheScriptAndEndsThePlay()
    {
        using var scene = new PlayerScene();
        // The lists are kept in locals because the player works on the caller's own lists, not
        // copies: disposing it empties these very objects.
        var lines = new List<VNStoryData> { Line(1, "a") };
        var choices = new List<VNSelectData> { Choice(1, 1, 2) };
        scene.Player.SetEpisodeData(lines);
        scene.Player.SetSelectData(choices);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.Script);
        var game = GameManager.Instance;
        // Confirms that a layer was registered, so the empty list after disposal means it was
        // popped.
        Assert.True(game.HasKey<ProbeScript>());

        scene.Player.DisposeObject();

        Assert.Empty(game.Layers);
        Assert.Empty(lines);
        Assert.Empty(choices);
        Assert.False(ProbePlayer.HasInstance);
    }

    [Fact]
    public void ALayerThatCannotBeMade_IsLoggedAndTheChainGoesOnWithoutIt()
    {
        using var scene = new PlayerScene(withLayers: false);
        Engine.Templates.Register("Tests/BareTemplate", parent => new Engine.SceneObject("bare", parent));
        scene.Player.OnBackgroundEvent<ProbeBackground>("Tests/BareTemplate");
        Assert.Null(scene.Player.m_Background);
        scene.Load([Line(1, "a")]);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.Script);
        Assert.Contains(scene.App.Logs, l => l.Text.Contains("ProbeBackground"));
        Assert.Equal([1], scene.Player.Shown);
    }
}
