/*
 * Follows character slots between PoolManager and the layer: made at Initialization or on demand,
 * taken for a line, and given back when the next line, Hide or DisposeObject clears the stage. The
 * tests compare the idle count before and after, and check that a returned slot carries no
 * picture, data, scale or position into its next use. One test empties the pool and removes the
 * template to see that a line still completes with nobody on stage.
 */
using System.Numerics;
using Brindle;
using Xunit;
using static Game.Tests.Story.Character.CharacterFixture;
using kEFFECT = Brindle.VNCharacterData.kEFFECT;
using kPOSITION = Brindle.VNCharacterData.kPOSITION;

namespace Game.Tests.Story.Character;

/// <summary>Slots come from the pool for one line and go back for the next.</summary>
public class CharacterPoolTests
{
    [Fact]
    public void Initialization_makes_the_slot_pool_with_one_idle_slot_once()
    {
        using var f = new CharacterFixture();
        Assert.True(PoolManager.Instance.HasKey<UIBaseCharacterSlot>());
        Assert.Equal(1, f.IdleSlots);

        // A repeated call must find the existing pool and leave it alone; a further idle slot
        // would make the count 2.
        f.Layer.Initialization();
        Assert.Equal(1, f.IdleSlots);
    }

    [Fact]
    public void The_next_line_reuses_the_slots_of_the_last_one()
    {
        using var f = new CharacterFixture();
        f.Show(Char(position: kPOSITION.Left), Char(position: kPOSITION.Right));
        var first = f.Layer.m_List.ToArray();
        // The pool began with one idle slot and made the second on demand, and both are now on
        // stage. The next line returns both and takes one, which leaves 1.
        Assert.Equal(0, f.IdleSlots);

        f.Show(Char(kNO_FACE_ENTRY));

        Assert.Contains(f.Slot(), first);
        Assert.Equal(1, f.IdleSlots);
        // Single also fails if the queue holds anything other than exactly one slot.
        var idle = PoolManager.Instance.m_DicObject[typeof(UIBaseCharacterSlot)].m_Queue.Single();
        Assert.False(idle.SceneObject.ActiveSelf);
        Assert.Null(((UIBaseCharacterSlot)idle).m_Data);
    }

    [Fact]
    public void A_slot_given_back_has_no_pictures_left()
    {
        using var f = new CharacterFixture();
        f.Show(Char());
        var slot = f.Slot();

        f.Layer.Hide();

        Assert.Null(slot.m_TextureOfBody!.MainTexture);
        Assert.All(slot.m_TextureOfEyes, e => Assert.Null(e.MainTexture));
        Assert.All(slot.m_TextureOfMouth, m => Assert.Null(m.MainTexture));
        Assert.Same(PoolManager.Instance.Transform, slot.Transform.Parent);
    }

    [Fact]
    public void A_reused_slot_starts_at_rest_whatever_the_last_line_left()
    {
        using var f = new CharacterFixture();
        f.Show(Char(effect: kEFFECT.ZoomOut, duration: 1f, position: kPOSITION.Left));
        f.Frames(20);
        var slot = f.Slot();
        // After 21 steps of a 1 s ZoomOut the scale is about 1.5 - 0.5 * 0.35 = 1.325, so the slot
        // really is out of its rest state before it is reused.
        Assert.True(slot.Transform.LocalScale.X > 1.1f);

        // Torso has no stage entry that would overwrite the position, so only the reset can bring
        // the slot from the left back to zero.
        f.Show(Char(kNO_FACE_ENTRY, position: kPOSITION.Torso));

        Assert.Same(slot, f.Slot());
        Assert.Equal(Vector3.One, slot.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, slot.Transform.LocalPosition);
        Assert.True(slot.SceneObject.ActiveSelf);
        // Two lines but one completion: the first line's action was dropped together with its
        // unfinished effect.
        Assert.Equal(1, f.Completions);
    }

    [Fact]
    public void The_same_character_on_the_next_line_is_rebuilt_and_its_effect_replayed()
    {
        using var f = new CharacterFixture();
        f.Show(Char(effect: kEFFECT.FadeIn, duration: 0.5f));
        f.Seconds(1f);
        Assert.Equal(1, f.Completions);

        f.Show(Char(effect: kEFFECT.FadeIn, duration: 0.5f));

        // Only the first step of the new fade has run, so alpha is about (1/60) / 0.5 = 0.033
        // instead of the 1 that the last line ended on.
        Assert.True(f.Slot().m_TextureOfBody!.Alpha < 0.1f);
        Assert.True(f.Layer.EnableDirection);
        f.Seconds(1f);
        Assert.Equal(2, f.Completions);
    }

    [Fact]
    public void Disposing_the_layer_gives_every_slot_back()
    {
        using var f = new CharacterFixture();
        f.Show(Char(), Char(), Char());
        Assert.Equal(0, f.IdleSlots);

        f.Layer.DisposeObject();

        // The one slot from Initialization and the two made on demand all end up in the pool.
        Assert.Equal(3, f.IdleSlots);
        Assert.Empty(f.Layer.m_List);
    }

    [Fact]
    public void Without_a_slot_template_nobody_is_staged_but_the_line_completes()
    {
        using var f = new CharacterFixture();
        // Initialization has already put an idle slot into the pool. Without this clearing, that
        // slot would be staged even though the template is gone.
        PoolManager.Instance.Clear<UIBaseCharacterSlot>();
        f.Layer.m_TemplateOfSlot = null;

        f.Show(Char(effect: kEFFECT.FadeIn, duration: 1f));

        Assert.Empty(f.Layer.m_List);
        Assert.Equal(1, f.Completions);
        Assert.False(f.Layer.EnableDirection);
        Assert.True(f.App.HasError("no slot for character 3"));
    }
}
