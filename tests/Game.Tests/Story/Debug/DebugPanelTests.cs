/*
 * Tests the debug panel that a story player updates, and the resource setting that
 * VNTools.Initialization makes. RecordingDebug takes the place of a real panel and notes the
 * arguments of each UpdateUI call. The test attaches it with OnDebug, loads the lines, and then
 * moves through them with Play and Tap before comparing the notes.
 */
using Brindle;
using Game.Tests.App;
using Game.Tests.Story.Player;
using Xunit;
using static Game.Tests.Story.Player.PlayerScene;

namespace Game.Tests.Story.Debug;

public sealed class RecordingDebug : UIBaseVNDebug
{
    public readonly List<(int Index, int Length)> Lines = new();

    public override void UpdateUI(VNStoryData data, int length) => Lines.Add((data.INDEX, length));
}

public class DebugPanelTests
{
    [Theory]
    [InlineData(ProbePlayer.kSCRIPT_TYPE.Script)]
    [InlineData(ProbePlayer.kSCRIPT_TYPE.Chatting)]
    [InlineData(ProbePlayer.kSCRIPT_TYPE.None)]
    public void The_panel_follows_every_line_with_the_greatest_line_number_and_stays_shown(ProbePlayer.kSCRIPT_TYPE type)
    {
        using var scene = new PlayerScene(withLayers: false);
        scene.Player.OnDebug<RecordingDebug>(TestTemplates.Layer<RecordingDebug>());
        var panel = (RecordingDebug)scene.Player.m_Debug!;
        // The greatest line number is not the count of lines: 9 stands after a gap.
        scene.Load([Line(1, "a"), Line(2, "b"), Line(3, "c"), Line(9, "far")]);

        scene.Player.Play(type);
        scene.Tap();
        scene.Tap();

        Assert.Equal(new[] { (1, 9), (2, 9), (3, 9) }, panel.Lines);
        Assert.True(panel.CachedSceneObject.ActiveSelf);
        Assert.False(panel.IsEnableDirection());
    }

    [Fact]
    public void Setting_the_engine_up_loads_from_the_content_packages()
    {
        var saved = VNTools.ResourcePath;
        try
        {
            // Starts from the other value, so that the change made by Initialization can be seen.
            // The setting is static, which is why the finally block restores it.
            VNTools.ResourcePath = VNTools.kRESOURCE_PATH.ResourcesFolder;
            VNTools.Initialization();
            Assert.Equal(VNTools.kRESOURCE_PATH.AseetBundle, VNTools.ResourcePath);
            // Pins the numbers behind the names, so reordering the enum members fails here.
            Assert.Equal(0, (int)VNTools.kRESOURCE_PATH.AseetBundle);
            Assert.Equal(1, (int)VNTools.kRESOURCE_PATH.ResourcesFolder);
        }
        finally { VNTools.ResourcePath = saved; }
    }
}
