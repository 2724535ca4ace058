/*
 * Checks what a staged character looks like once Show returns: where its slot, body, face, eyes
 * and mouth stand, which pictures they carry, and which widgets are off because a picture is
 * missing. The tests stage a line through CharacterFixture and compare the slot's widgets with the
 * fixture's positions and package pictures. Where a face is painted in, the body shows a new
 * picture; otherwise it shows the package picture itself, and the tests tell the two apart by
 * reference. Tests that need a different slot empty the pool and swap the layer's template before
 * they call Show.
 */
using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;
using Xunit;
using static Game.Tests.Story.Character.CharacterFixture;
using kPOSITION = Brindle.VNCharacterData.kPOSITION;

namespace Game.Tests.Story.Character;

/// <summary>Who stands where, and which pictures they are made of.</summary>
public class CharacterStageTests
{
    /// <summary>
    /// Torso expects zero because the position list has no entry for it, and a slot fresh from the
    /// pool rests at zero.
    /// </summary>
    [Theory]
    [InlineData(kPOSITION.Center, 0f, -100f)]
    [InlineData(kPOSITION.Left, -200f, -100f)]
    [InlineData(kPOSITION.Right, 200f, -100f)]
    [InlineData(kPOSITION.Torso, 0f, 0f)]
    public void A_character_enters_at_its_stage_position_with_its_body_hung_from_the_top(kPOSITION position, float x, float y)
    {
        using var f = new CharacterFixture();
        f.Show(Char(position: position));

        var slot = f.Slot();
        Assert.Same(f.Layer.Transform, slot.Transform.Parent);
        Assert.True(slot.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(x, y, 0f), slot.Transform.LocalPosition);
        var body = slot.m_TextureOfBody!;
        Assert.Equal(Pivot.Top, body.Pivot);
        // The body's offset is looked up by character code and is local to the slot, so it is the
        // same for all the stage positions tested.
        Assert.Equal(new Vector3(kBODY_POS, 0f), body.Transform.LocalPosition);
        // The widget takes its size from the picture, here body_1 at 40x60.
        Assert.Equal((40, 60), (body.Width, body.Height));
        Assert.True(body.Enabled);
        Assert.Equal(1f, body.Alpha);
    }

    [Fact]
    public void Each_character_of_the_line_gets_its_own_slot_in_line_order()
    {
        using var f = new CharacterFixture();
        f.Show(Char(position: kPOSITION.Left), Char(kNO_FACE_ENTRY, position: kPOSITION.Right));

        Assert.Equal(2, f.Layer.m_List.Count);
        Assert.Equal(kFULL, f.Slot(0).m_Data!.CODE);
        Assert.Equal(kNO_FACE_ENTRY, f.Slot(1).m_Data!.CODE);
        Assert.Equal(-200f, f.Slot(0).Transform.LocalPosition.X);
        Assert.Equal(200f, f.Slot(1).Transform.LocalPosition.X);
        // The second character has no face entry, so nothing is painted and its body can be
        // compared by reference with the package picture.
        Assert.Same(f.Picture(kNO_FACE_ENTRY, "body_1"), f.Slot(1).m_TextureOfBody!.MainTexture);
    }

    [Fact]
    public void The_face_is_painted_into_a_new_body_picture_at_the_face_position()
    {
        using var f = new CharacterFixture();
        f.Show(Char());

        var shown = f.Slot().m_TextureOfBody!.MainTexture!;
        var plain = f.Picture(kFULL, "body_1");
        Assert.NotSame(plain, shown);
        Assert.Equal((plain.Width, plain.Height), (shown.Width, shown.Height));
        // A 10x10 face on a 40x60 body, 8 below the top: face columns 1..9 land on body columns 16..24, its
        // rows on body rows 3..12 counted from the top.
        var face = new Color32(0, 0, 200, 255);
        var red = new Color32(200, 0, 0, 255);
        // The first three points are the centre and two opposite corners of the painted area. The
        // four red ones lie one pixel outside it, to the left, right, top and bottom, so a shift
        // by a single pixel in either direction fails.
        Assert.Equal(face, shown.GetPixel(20, 8));
        Assert.Equal(face, shown.GetPixel(16, 3));
        Assert.Equal(face, shown.GetPixel(24, 12));
        Assert.Equal(red, shown.GetPixel(15, 8));
        Assert.Equal(red, shown.GetPixel(25, 8));
        Assert.Equal(red, shown.GetPixel(20, 2));
        Assert.Equal(red, shown.GetPixel(20, 13));
        // The face widget is moved to the face position as well, although the face is already
        // painted into the body picture.
        Assert.Equal(new Vector3(kFACE_POS, 0f), f.Slot().m_WidgetOfFace!.Transform.LocalPosition);
        // The package picture itself is never drawn on.
        Assert.Equal(red, plain.GetPixel(20, 8));
    }

    [Fact]
    public void Without_a_face_position_entry_the_plain_body_is_shown_though_the_face_picture_exists()
    {
        using var f = new CharacterFixture();
        f.Show(Char(kNO_FACE_ENTRY));

        // The same reference proves that no painted copy was made, and the face widget stays at
        // zero for want of an entry to move it.
        Assert.Same(f.Picture(kNO_FACE_ENTRY, "body_1"), f.Slot().m_TextureOfBody!.MainTexture);
        Assert.Equal(Vector3.Zero, f.Slot().m_WidgetOfFace!.Transform.LocalPosition);
    }

    [Fact]
    public void The_line_BODY_picks_the_body_picture()
    {
        using var f = new CharacterFixture();
        // Face 99 has no picture, so nothing is painted and body_2 can be compared by reference.
        // With face 1 the body would show a new picture instead.
        f.Show(Char(body: 2, face: 99));

        Assert.Same(f.Picture(kFULL, "body_2"), f.Slot().m_TextureOfBody!.MainTexture);
        Assert.Equal((30, 50), (f.Slot().m_TextureOfBody!.Width, f.Slot().m_TextureOfBody!.Height));
        Assert.True(f.App.HasError("face_99"));
    }

    [Fact]
    public void Eye_overlays_are_numbered_from_one_and_their_root_goes_to_the_eyes_position()
    {
        using var f = new CharacterFixture();
        f.Show(Char());

        var slot = f.Slot();
        Assert.True(slot.m_IsEyesImg);
        // Widget index 0 takes eyes_1 and index 1 takes eyes_2, so the file number is the index
        // plus one.
        Assert.Same(f.Picture(kFULL, "eyes_1"), slot.m_TextureOfEyes[0].MainTexture);
        Assert.Same(f.Picture(kFULL, "eyes_2"), slot.m_TextureOfEyes[1].MainTexture);
        Assert.Equal(new Vector3(kEYES_POS, 0f), slot.m_RootOfEyes!.Transform.LocalPosition);
    }

    [Fact]
    public void A_slot_set_not_to_show_eyes_loads_none()
    {
        using var f = new CharacterFixture();
        var template = new Engine.Template("Tests/CharacterSlotNoEyes", parent =>
        {
            var obj = BuildSlot(parent);
            obj.GetComponent<UIBaseCharacterSlot>()!.m_IsEyesDirection = false;
            return obj;
        });
        // The pool still holds a slot built from the old template, which would be staged first.
        // Clearing it and setting the new template before Show makes the next slot come from the
        // new one.
        PoolManager.Instance.Clear<UIBaseCharacterSlot>();
        f.Layer.m_TemplateOfSlot = template;
        f.Show(Char());

        Assert.False(f.Slot().m_IsEyesImg);
        Assert.All(f.Slot().m_TextureOfEyes, e => Assert.Null(e.MainTexture));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void MOUTH_true_means_no_mouth_overlay(bool mouth, bool loaded)
    {
        using var f = new CharacterFixture();
        f.Show(Char(mouth: mouth));

        var slot = f.Slot();
        Assert.Equal(loaded, slot.m_IsActiveMouth);
        Assert.Equal(loaded, slot.m_TextureOfMouth[0].MainTexture != null);
        // The mouth root is moved only when the overlay is loaded; with MOUTH true it keeps its
        // rest position.
        Assert.Equal(loaded ? new Vector3(kMOUTH_POS, 0f) : Vector3.Zero, slot.m_RootOfMouth!.Transform.LocalPosition);
    }

    [Fact]
    public void A_character_without_any_picture_shows_nothing_logs_it_and_still_completes()
    {
        using var f = new CharacterFixture();
        // The fade runs for its full 0.25 s although there is nothing to see, so the line
        // completes by way of the effect and not through a shortcut.
        f.Show(Char(kNO_PICTURES, VNCharacterData.kEFFECT.FadeIn, 0.25f));

        var slot = f.Slot();
        Assert.Null(slot.m_TextureOfBody!.MainTexture);
        Assert.False(slot.m_TextureOfBody.Enabled);
        Assert.All(slot.m_TextureOfEyes, e => Assert.False(e.Enabled));
        Assert.All(slot.m_TextureOfMouth, m => Assert.False(m.Enabled));
        Assert.True(f.App.HasError("Textures/Character/Char_5/body_1"));
        Assert.True(f.App.HasError("Textures/Character/Char_5/face_1"));

        // 0.25 s makes 15 frames, and one more leaves room for rounding.
        f.Seconds(0.25f);
        f.Frames(1);
        Assert.Equal(1, f.Completions);
        Assert.False(f.Layer.EnableDirection);
    }

    [Theory]
    // character, FACE → body picture shown (painted, plain, none), face widget on, error naming the face
    [InlineData(kFULL, 1, "painted", true, false)]
    [InlineData(kFULL, 99, "plain", false, true)]
    [InlineData(kFULL, 0, "plain", false, false)] // face 0 is the body's own face: nothing is missing
    [InlineData(kNO_PICTURES, 1, "none", false, true)]
    public void A_missing_face_picture_switches_the_face_widget_off_and_the_line_still_completes(int code, int face,
        string body, bool faceOn, bool logged)
    {
        using var f = new CharacterFixture();
        f.Show(Char(code, VNCharacterData.kEFFECT.FadeIn, 0.2f, face: face));

        var slot = f.Slot();
        var shown = slot.m_TextureOfBody!.MainTexture;
        switch (body)
        {
            // A painted body is made at run time, so it is recognised by being neither null nor
            // the package picture.
            case "painted": Assert.True(shown != null && shown != f.Picture(code, "body_1")); break;
            case "plain": Assert.Same(f.Picture(code, "body_1"), shown); break;
            default: Assert.Null(shown); break;
        }
        Assert.Equal(body != "none", slot.m_TextureOfBody.Enabled);
        Assert.Equal(faceOn, slot.m_WidgetOfFace!.Enabled);
        // Checked in both directions: face 99 must be named in the log, while face 0 must not be,
        // as it asks for no picture.
        Assert.Equal(logged, f.App.HasError($"Char_{code}/face_{face}"));

        f.Seconds(0.2f);
        f.Frames(1);
        Assert.Equal(1, f.Completions);
    }

    [Fact]
    public void A_slot_whose_face_was_missing_shows_the_face_again_on_the_next_line()
    {
        using var f = new CharacterFixture();
        // This line switches the face widget off, and the next one gets the same slot from the
        // pool. The flag therefore has to be set again for each line, or the face would stay off.
        f.Show(Char(face: 99));
        var slot = f.Slot();
        Assert.False(slot.m_WidgetOfFace!.Enabled);

        f.Show(Char());

        // Guards the premise of the test: with a different slot the widget would be on anyway and
        // the next assert would prove nothing.
        Assert.Same(slot, f.Slot());
        Assert.True(slot.m_WidgetOfFace.Enabled);
        Assert.NotSame(f.Picture(kFULL, "body_1"), slot.m_TextureOfBody!.MainTexture);
    }

    [Fact]
    public void Of_two_entries_for_the_same_code_the_first_one_counts()
    {
        using var f = new CharacterFixture();
        var template = new Engine.Template("Tests/CharacterSlotTwice", parent =>
        {
            var obj = BuildSlot(parent);
            var slot = obj.GetComponent<UIBaseCharacterSlot>()!;
            slot.m_ListOfPosition.Add(new VNCharacterPosition { CODE = (int)kPOSITION.Center, POS = new Vector2(7f, 7f) });
            // An entry for another code is put in front, so taking the first item of the list
            // fails as surely as taking the last match.
            slot.m_ListOfBodyPosition.Insert(0, new VNCharacterPosition { CODE = kNO_FACE_ENTRY, POS = new Vector2(1f, 1f) });
            slot.m_ListOfBodyPosition.Add(new VNCharacterPosition { CODE = kFULL, POS = new Vector2(9f, 9f) });
            slot.m_ListOfEyesPosition.Add(new VNCharacterPosition { CODE = kFULL, POS = new Vector2(8f, 8f) });
            return obj;
        });
        PoolManager.Instance.Clear<UIBaseCharacterSlot>();
        f.Layer.m_TemplateOfSlot = template;

        f.Show(Char());

        var s = f.Slot();
        // Expected are (0, -100) and not (7, 7) for the stage, (0, 50) and not (1, 1) or (9, 9)
        // for the body, and (5, -30) and not (8, 8) for the eyes.
        Assert.Equal(new Vector3(kSTAGE[kPOSITION.Center], 0f), s.Transform.LocalPosition);
        Assert.Equal(new Vector3(kBODY_POS, 0f), s.m_TextureOfBody!.Transform.LocalPosition);
        Assert.Equal(new Vector3(kEYES_POS, 0f), s.m_RootOfEyes!.Transform.LocalPosition);
    }

    [Fact]
    public void Missing_overlays_switch_only_those_widgets_off()
    {
        using var f = new CharacterFixture();
        // This character has a body picture but no eye pictures, so a failed overlay can be seen
        // apart from a failed body.
        f.Show(Char(kNO_FACE_ENTRY));

        var slot = f.Slot();
        Assert.True(slot.m_TextureOfBody!.Enabled);
        Assert.All(slot.m_TextureOfEyes, e => Assert.False(e.Enabled));
        Assert.True(f.App.HasError("Textures/Character/Char_4/eyes_2"));
        Assert.Equal(1, f.Completions);
    }

    [Fact]
    public void In_resources_mode_the_pictures_come_from_the_application_not_the_package()
    {
        using var f = new CharacterFixture();
        var own = new Texture2D(12, 18, "own");
        // No package picture exists for code 77, so the body can only come from the application's
        // resources.
        Engine.Resources.AddTexture("Textures/Character/Char_77/body_1", own);
        // Changes a static setting in the middle of the test; the fixture's Dispose puts the
        // earlier value back.
        VNTools.ResourcePath = VNTools.kRESOURCE_PATH.ResourcesFolder;
        f.Show(Char(77));
        Assert.Same(own, f.Slot().m_TextureOfBody!.MainTexture);

        // The package's pictures are not among the application's resources.
        f.Show(Char());
        // The package still holds body_1 for this character, so null shows that resources mode
        // does not fall back on it.
        Assert.Null(f.Slot().m_TextureOfBody!.MainTexture);
        Assert.Equal(2, f.Completions);
    }

    [Fact]
    public void Slots_take_their_depth_after_the_panel_and_the_layer_shows()
    {
        using var f = new CharacterFixture();
        var depths = new List<int>();
        var template = new Engine.Template("Tests/DepthSlot", parent =>
        {
            var obj = new SceneObject("DepthSlot", parent);
            // The slots share the test's one list, so it collects their depths in the order they
            // are staged. No widgets are assigned to these slots, so the base UpdateUI has to cope
            // without them.
            obj.AddComponent<DepthSlot>().Seen = depths;
            return obj;
        });
        PoolManager.Instance.Clear<UIBaseCharacterSlot>();
        f.Layer.m_TemplateOfSlot = template;
        // Hidden first, so that the last assert proves that Show switches the layer on again.
        f.Layer.Hide();

        f.Show(Char(), Char(), Char());

        // With the panel at 10 the three slots get 11, 12 and 13: the count starts one above the
        // panel and goes up in line order.
        Assert.Equal([kPANEL_DEPTH + 1, kPANEL_DEPTH + 2, kPANEL_DEPTH + 3], depths);
        Assert.True(f.Layer.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Notes the depth it is given and then does the normal work. It derives from
    /// UIBaseCharacterSlot, so the layer and the pool can use it in place of the usual slot.
    /// </summary>
    private sealed class DepthSlot : UIBaseCharacterSlot
    {
        public List<int> Seen = new();

        public override void UpdateUI(VNCharacterData data, int depth)
        {
            Seen.Add(depth);
            base.UpdateUI(data, depth);
        }
    }
}
