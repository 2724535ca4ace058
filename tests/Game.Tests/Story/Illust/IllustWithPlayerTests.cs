/*
 * Checks the illustration layer together with the story player, which must hold back a line's text
 * until the picture's effect is over. The test registers an illustration layer and a probe script
 * layer with the player, loads three lines and moves through them by tapping. The probe's events
 * show when a text begins, and the layer's slot list shows which pictures remain. The resource
 * path and slot pool are static, so both are cleaned up in the finally block.
 */
using Brindle;
using Engine;
using Engine.UI;
using Game.Tests.Story.Player;
using Xunit;
using static Game.Tests.Story.Player.PlayerScene;

namespace Game.Tests.Story.Illust;

public class IllustWithPlayerTests
{
    /// <summary>
    /// Registers the layer's template and returns its path, which the player needs to create the
    /// layer. The slot has a panel and a picture but no video player, as the lines hold pictures
    /// alone.
    /// </summary>
    private static string IllustLayerTemplate()
    {
        var slot = new Template("Tests/IllustSlotForPlayer", parent =>
        {
            var obj = new SceneObject("UIIllustSlot", parent);
            var s = obj.AddComponent<UIBaseIllustSlot>();
            s.m_Panel = obj.AddComponent<UIPanel>();
            s.m_Texture = new SceneObject("Texture", obj.Transform).AddComponent<UITexture>();
            return obj;
        });
        const string path = "Tests/UIIllustForPlayer";
        Templates.Register(path, parent =>
        {
            var (root, layer) = LayerTemplate.Build<UIBaseIllust>(path, parent, 30);
            layer.m_TemplateOfSlot = slot;
            return root;
        });
        return path;
    }

    [Fact]
    public void The_text_waits_for_the_picture_a_tap_finishes_it_and_the_picture_stays_for_the_next_line()
    {
        using var scene = new PlayerScene(withLayers: false);
        var oldPath = VNTools.ResourcePath;
        VNTools.ResourcePath = VNTools.kRESOURCE_PATH.ResourcesFolder;
        PoolManager.Instance.Clear<UIBaseIllustSlot>();
        try
        {
            IllustFixture.AddPicture("pic", 50, 60);
            scene.Player.OnIllustEvent<UIBaseIllust>(IllustLayerTemplate());
            scene.Player.OnScriptEvent<ProbeScript>(Game.Tests.App.TestTemplates.Layer<ProbeScript>());
            // The first line fades "pic" in over two seconds. The second names the same picture
            // without an effect, so its slot must be kept, and the third names none, which empties
            // the layer.
            var first = Line(1, "first");
            first.ILLUST.Add(new VNIllustData { IMAGE_NAME = "pic", EFFECT = VNIllustData.kEFFECT.FadeIn, DURATION = 2f });
            var second = Line(2, "second");
            second.ILLUST.Add(new VNIllustData { IMAGE_NAME = "pic" });
            scene.Load([first, second, Line(3, "third")]);

            scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.Script);
            // Stops well short of the two-second fade, so the text must not have started yet.
            scene.Frames(30);
            Assert.DoesNotContain("text:first", scene.Events);
            var illust = scene.Player.m_Illust!;
            Assert.True(illust.IsEnableDirection());

            // One tap ends the fade at full alpha and lets the text begin at once.
            scene.Tap();
            Assert.Contains("text:first", scene.Events);
            Assert.Equal(1f, illust.m_List[0].m_Texture!.Alpha, 3);

            // Two taps lead from the first text to the second; the picture must still be there in
            // its single slot.
            scene.Tap();
            scene.Tap();
            Assert.Contains("text:second", scene.Events);
            Assert.Single(illust.m_List);
            Assert.True(illust.CachedSceneObject.ActiveSelf);

            scene.Tap();
            scene.Tap();
            Assert.Contains("text:third", scene.Events);
            Assert.Empty(illust.m_List);
            Assert.False(illust.CachedSceneObject.ActiveSelf);
        }
        finally
        {
            VNTools.ResourcePath = oldPath;
            PoolManager.Instance.Clear<UIBaseIllustSlot>();
        }
    }
}
