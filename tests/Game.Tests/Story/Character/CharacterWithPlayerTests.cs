/*
 * Runs the real UIBaseCharacter layer inside the test player to check when a line's text may
 * appear. Scene builds a player without its stock layers, supplies the body picture from memory
 * and registers a character template. Each test then loads lines, plays them, and reads the
 * player's event log and the layer's slots. The picture source and the bundle settings are static,
 * so a test has to dispose its Scene before another one relies on them.
 */
using Brindle;
using Engine;
using Game.Tests.App;
using Game.Tests.Story.Player;
using Xunit;
using static Game.Tests.Story.Character.CharacterFixture;
using kEFFECT = Brindle.VNCharacterData.kEFFECT;

namespace Game.Tests.Story.Character;

/// <summary>The real character layer in the player's chain: the text waits for the characters' effects.</summary>
public class CharacterWithPlayerTests
{
    private sealed class Scene : IDisposable
    {
        public PlayerScene Play { get; }
        public MemoryPictures Pictures { get; } = new();
        public UIBaseCharacter Layer => Play.Player.m_Character!;

        public Scene()
        {
            Play = new PlayerScene(withLayers: false);
            AssetBundleSetting.Instance = new AssetBundleSetting();
            ResourceManager.BundleSource = Pictures;
            VNTools.ResourcePath = VNTools.kRESOURCE_PATH.AseetBundle;
            Pictures.Add("Textures/Character/Char_3/body_1", new Texture2D(40, 60, "body_1"));

            string path = "Tests/UICharacter/WithSlot";
            var slot = new Template("Tests/UICharacterSlot", BuildSlot);
            // The factory gives the layer its slot template while building it, so the layer
            // already has one when a played line asks for character slots.
            Templates.Register(path, parent =>
            {
                var (root, layer) = LayerTemplate.Build<UIBaseCharacter>(path, parent, kPANEL_DEPTH);
                layer.m_TemplateOfSlot = slot;
                return root;
            });
            Play.Player.OnCharacterEvent<UIBaseCharacter>(path);
            Play.Player.OnScriptEvent<ProbeScript>(TestTemplates.Layer<ProbeScript>());
        }

        /// <summary>
        /// Puts the static picture source and bundle settings back before the player scene is torn
        /// down.
        /// </summary>
        public void Dispose()
        {
            ResourceManager.BundleSource = NoBundleObjectSource.Instance;
            AssetBundleSetting.Reset();
            Play.Dispose();
        }
    }

    private static VNStoryData Line(int index, string text, kEFFECT effect, float duration)
    {
        var line = PlayerScene.Line(index, text);
        line.CHARACTER.Add(Char(effect: effect, duration: duration));
        return line;
    }

    [Fact]
    public void Text_waits_for_the_entry_effect_and_a_tap_shows_its_end_at_once()
    {
        using var s = new Scene();
        s.Play.Load([Line(1, "one", kEFFECT.FadeIn, 2f), PlayerScene.Line(2, "two")]);
        s.Play.Player.Play(VNScriptManager<ProbePlayer>.kSCRIPT_TYPE.Script);
        // Thirty frames have to end inside the two second fade; otherwise the text would already
        // be out and the next assertion would fail.
        s.Play.Frames(30);
        Assert.DoesNotContain("text:one", s.Play.Events);
        Assert.True(s.Play.Player.IsEnableDirection());

        s.Play.Tap();

        Assert.Contains("text:one", s.Play.Events);
        Assert.False(s.Layer.EnableDirection);
        // The tap jumps the fade to its final value, full alpha, instead of freezing it where the
        // frames had brought it.
        Assert.Equal(1f, s.Layer.m_List[0].m_TextureOfBody!.Alpha);
    }

    [Fact]
    public void A_skip_shows_the_characters_of_the_last_merged_line_and_a_tap_ends_their_effect()
    {
        using var s = new Scene();
        s.Play.Load([PlayerScene.Line(1, "one"), Line(2, "two", kEFFECT.ZoomIn, 1f), Line(3, "three", kEFFECT.FadeOut, 1f)]);
        s.Play.Player.Play(VNScriptManager<ProbePlayer>.kSCRIPT_TYPE.Script);
        s.Play.Frames(2);

        s.Play.Player.Skip();
        // A single slot carrying FadeOut shows that line three's character replaced line two's and
        // was not added beside it.
        Assert.Single(s.Layer.m_List);
        Assert.Equal(kEFFECT.FadeOut, s.Layer.m_List[0].m_Data!.EFFECT);

        // The prefix matches the plain and the ":skip" form of the event, so neither may have come
        // out while the fade still runs.
        Assert.DoesNotContain(s.Play.Events, e => e.StartsWith("text:three"));
        s.Play.Tap();
        Assert.Contains("text:three:skip", s.Play.Events);
        Assert.Equal(0f, s.Layer.m_List[0].m_TextureOfBody!.Alpha);
        // A scale of 1 shows that the ZoomIn of the skipped line two left no half-grown size
        // behind.
        Assert.Equal(1f, s.Layer.m_List[0].m_TextureOfBody!.Transform.LocalScale.X);
    }

    [Fact]
    public void Leaving_the_play_gives_the_slots_back_to_the_pool()
    {
        using var s = new Scene();
        s.Play.Load([Line(1, "one", kEFFECT.None, 0f)]);
        s.Play.Player.Play(VNScriptManager<ProbePlayer>.kSCRIPT_TYPE.Script);
        Assert.Single(s.Layer.m_List);
        // The pool counts idle slots: 0 while the line holds its one slot, 1 once DisposeObject
        // has handed it back.
        Assert.Equal(0, PoolManager.Instance.m_DicObject[typeof(UIBaseCharacterSlot)].Count);

        s.Play.Player.DisposeObject();

        Assert.Equal(1, PoolManager.Instance.m_DicObject[typeof(UIBaseCharacterSlot)].Count);
    }
}
