/*
 * Runs the character entry effects through the layer and checks their values on the way, their end
 * state and how often the line's completion action runs. A test stages characters with Show, which
 * starts the effects, then either advances frames or calls FinishDirection, which stands for a
 * tap. The fixture's Completions counter tells whether the action ran too early, twice or not at
 * all. Other tests replace, hide or deactivate the layer to see what becomes of a running effect.
 */
using System.Numerics;
using Brindle;
using Engine.UI;
using Xunit;
using static Game.Tests.Story.Character.CharacterFixture;
using kEFFECT = Brindle.VNCharacterData.kEFFECT;

namespace Game.Tests.Story.Character;

/// <summary>Entry effects: their run, their end state, a tap, and the completion action.</summary>
public class CharacterEffectTests
{
    /// <summary>Body alpha, face alpha, body scale x, slot scale x.</summary>
    private static (float Body, float Face, float BodyScale, float SlotScale) Look(UIBaseCharacterSlot slot) =>
        (slot.m_TextureOfBody!.Alpha, slot.m_WidgetOfFace!.Alpha, slot.m_TextureOfBody.Transform.LocalScale.X,
            slot.Transform.LocalScale.X);

    /// <summary>
    /// After the duration come the expected body alpha, face alpha, body scale and slot scale. The
    /// zooms work on different objects: ZoomIn leaves the body at 1.5, while ZoomOut brings the
    /// slot from 1.5 back to 1.
    /// </summary>
    [Theory]
    [InlineData(kEFFECT.FadeOut, 0.5f, 0f, 0f, 1f, 1f)]
    [InlineData(kEFFECT.FadeIn, 0.5f, 1f, 1f, 1f, 1f)]
    [InlineData(kEFFECT.ZoomIn, 0.5f, 1f, 1f, 1.5f, 1f)]
    [InlineData(kEFFECT.ZoomOut, 0.5f, 1f, 1f, 1f, 1f)]
    [InlineData(kEFFECT.FadeIn, 0f, 1f, 1f, 1f, 1f)]
    public void Each_effect_reaches_its_end_state_after_its_duration_and_completes_once(kEFFECT effect, float duration,
        float body, float face, float bodyScale, float slotScale)
    {
        using var f = new CharacterFixture();
        f.Show(Char(effect: effect, duration: duration));
        // A line with duration 0 still runs its effect, for the slot's own kDURATION, so the
        // waiting time is taken from the slot in that case.
        float length = duration == 0f ? f.Slot().kDURATION : duration;

        f.Seconds(length * 0.5f);
        var slot = f.Slot();
        Assert.True(slot.IsProgress());
        Assert.True(f.Layer.IsEnableDirection());
        Assert.Equal(0, f.Completions);
        // One differing value is enough here. For ZoomOut only the slot scale differs, at about
        // 1.25 instead of 1.
        Assert.NotEqual((body, face, bodyScale, slotScale), Look(slot));

        f.Seconds(length * 0.5f);
        // Two spare frames leave room for rounding in the summed frame times, since the end state
        // is then compared exactly.
        f.Frames(2);
        Assert.Equal((body, face, bodyScale, slotScale), Look(slot));
        Assert.False(slot.IsProgress());
        Assert.False(f.Layer.EnableDirection);
        Assert.Equal(1, f.Completions);

        // Neither further frames nor a late tap may run the completion action again.
        f.Frames(30);
        f.Layer.FinishDirection();
        Assert.Equal(1, f.Completions);
    }

    [Theory]
    [InlineData(kEFFECT.FadeOut)]
    [InlineData(kEFFECT.FadeIn)]
    [InlineData(kEFFECT.ZoomIn)]
    [InlineData(kEFFECT.ZoomOut)]
    public void Halfway_through_the_effect_runs_linearly(kEFFECT effect)
    {
        using var f = new CharacterFixture();
        f.Show(Char(effect: effect, duration: 1f));
        // The first step runs inside the call with the last frame's time, then one step per frame.
        f.Frames(29);
        var (body, _, bodyScale, slotScale) = Look(f.Slot());
        // The step inside the call plus 29 frames make 30 steps of 1/60 s, so t is 0.5. That
        // expects alpha 0.5 for both fades and scale 1.25 for both zooms.
        float t = 30 * kFrame;
        float expected = effect switch
        {
            kEFFECT.FadeOut => 1f - t,
            kEFFECT.FadeIn => t,
            kEFFECT.ZoomIn => 1f + 0.5f * t,
            _ => 1.5f - 0.5f * t,
        };
        // Each effect is read where it acts: the fades on the body's alpha, ZoomIn on the body's
        // scale, ZoomOut on the slot's scale.
        float actual = effect switch
        {
            kEFFECT.FadeOut or kEFFECT.FadeIn => body,
            kEFFECT.ZoomIn => bodyScale,
            _ => slotScale,
        };
        Assert.Equal(expected, actual, 3);
    }

    [Theory]
    [InlineData(kEFFECT.FadeOut, 0f, 1f, 1f)]
    [InlineData(kEFFECT.FadeIn, 1f, 1f, 1f)]
    [InlineData(kEFFECT.ZoomIn, 1f, 1.5f, 1f)]
    [InlineData(kEFFECT.ZoomOut, 1f, 1f, 1f)]
    public void A_tap_during_the_effect_shows_its_end_state_at_once(kEFFECT effect, float alpha, float bodyScale, float slotScale)
    {
        using var f = new CharacterFixture();
        f.Show(Char(effect: effect, duration: 2f));
        f.Frames(20);
        var slot = f.Slot();
        // Moves the pivot away from Top, so the check after the tap can pass only if finishing a
        // zoom sets it again.
        slot.m_TextureOfBody!.Pivot = Pivot.Center;

        f.Layer.FinishDirection();

        Assert.Equal((alpha, alpha, bodyScale, slotScale), Look(slot));
        Assert.Equal(1, f.Completions);
        Assert.False(f.Layer.EnableDirection);
        Assert.False(slot.IsProgress());
        // A slot finished by a tap drops its line data but stays in the layer's list with its look
        // intact, so code that runs after a tap cannot count on m_Data.
        Assert.Null(slot.m_Data);
        if (effect is kEFFECT.ZoomIn or kEFFECT.ZoomOut) Assert.Equal(Pivot.Top, slot.m_TextureOfBody.Pivot);

        // Nothing moves afterwards and nothing completes twice.
        f.Frames(200);
        Assert.Equal((alpha, alpha, bodyScale, slotScale), Look(slot));
        f.Layer.FinishDirection();
        Assert.Equal(1, f.Completions);
    }

    [Fact]
    public void A_tap_during_ZoomIn_leaves_the_body_at_the_zoom_scale_hung_from_the_top()
    {
        using var f = new CharacterFixture();
        f.Show(Char(effect: kEFFECT.ZoomIn, duration: 1f));
        f.Frames(10);
        f.Layer.FinishDirection();

        var body = f.Slot().m_TextureOfBody!;
        // Both axes are compared, because Look reads only X and would miss a zoom that stretches
        // the body.
        Assert.Equal(new Vector2(1.5f, 1.5f), new Vector2(body.Transform.LocalScale.X, body.Transform.LocalScale.Y));
        Assert.Equal(Pivot.Top, body.Pivot);
    }

    [Fact]
    public void The_line_waits_for_the_slowest_character()
    {
        using var f = new CharacterFixture();
        f.Show(Char(effect: kEFFECT.FadeIn, duration: 1f, position: VNCharacterData.kPOSITION.Left),
            Char(kNO_FACE_ENTRY, position: VNCharacterData.kPOSITION.Right));

        // The right character has no effect and is done at once, yet the action waits for the left
        // one's 1 s fade: still 0 after 0.9 s, then 1 after 1.1 s.
        Assert.False(f.Slot(1).IsProgress());
        Assert.Equal(0, f.Completions);
        f.Seconds(0.9f);
        Assert.Equal(0, f.Completions);
        f.Seconds(0.2f);
        Assert.Equal(1, f.Completions);
    }

    [Fact]
    public void Characters_without_effects_complete_inside_the_call()
    {
        using var f = new CharacterFixture();
        // The cast value 6 is one that IsDefinefEffect rejects, so the second character counts as
        // having no effect and cannot hold up the line.
        f.Show(Char(), Char(kNO_FACE_ENTRY, effect: (kEFFECT)6));

        Assert.Equal(1, f.Completions);
        Assert.False(f.Layer.EnableDirection);
        Assert.False(f.Slot(1).IsDefinefEffect(f.Slot(1).m_Data!));
        Assert.True(f.Slot(0).IsDefinefEffect(Char(effect: kEFFECT.ZoomOut)));
    }

    [Fact]
    public void An_empty_line_hides_the_layer_gives_the_slots_back_and_completes_at_once()
    {
        using var f = new CharacterFixture();
        f.Show(Char(), Char());
        int idle = f.IdleSlots;

        // Showing no characters passes an empty list. Completions reaches 2 because the first line
        // had no effects and completed inside its own call, and the empty line adds one more.
        f.Show();

        Assert.Equal(2, f.Completions);
        Assert.False(f.Layer.SceneObject.ActiveSelf);
        Assert.Empty(f.Layer.m_List);
        Assert.Equal(idle + 2, f.IdleSlots);
    }

    [Fact]
    public void A_new_line_during_an_effect_replaces_it_and_only_the_new_completion_runs()
    {
        using var f = new CharacterFixture();
        int first = 0;
        // UpdateUI is called directly instead of through Show, so that the first line's action has
        // its own counter and cannot be mistaken for the second line's.
        f.Layer.UpdateUI([Char(effect: kEFFECT.FadeIn, duration: 1f)], 0, () => first++);
        f.Frames(10);

        f.Show(Char(effect: kEFFECT.FadeOut, duration: 0.5f));
        f.Seconds(2f);

        Assert.Equal(0, first);
        Assert.Equal(1, f.Completions);
        Assert.Single(f.Layer.m_List);
        Assert.Equal(0f, f.Slot().m_TextureOfBody!.Alpha);
    }

    [Fact]
    public void Hiding_the_layer_mid_effect_drops_the_direction_so_a_later_tap_completes_nothing()
    {
        using var f = new CharacterFixture();
        f.Show(Char(effect: kEFFECT.FadeIn, duration: 1f));
        f.Frames(5);

        // Hide discards the pending completion action without running it, so the tap and the 2 s
        // that follow find nothing to complete.
        f.Layer.Hide();
        f.Layer.FinishDirection();
        f.Seconds(2f);

        Assert.False(f.Layer.EnableDirection);
        Assert.Equal(0, f.Completions);
        Assert.Empty(f.Layer.m_List);
    }

    [Fact]
    public void Clearing_the_direction_raises_the_class_wide_event_once()
    {
        using var f = new CharacterFixture();
        int raised = 0;
        void OnFinish() => raised++;
        // The event is static and outlives the fixture, so the handler has to come off in the
        // finally block even when an assert fails.
        UIBaseVNLayer.OnFinishDirectionEvent.Add(OnFinish);
        try
        {
            f.Show(Char(effect: kEFFECT.ZoomIn, duration: 0.2f));
            Assert.Equal(0, raised);
            // The event is raised when the finished effect clears the direction. The later
            // FinishDirection finds no direction left and must not raise it again.
            f.Seconds(0.5f);
            Assert.Equal(1, raised);
            f.Layer.FinishDirection();
            Assert.Equal(1, raised);
        }
        finally
        {
            UIBaseVNLayer.OnFinishDirectionEvent.Remove(OnFinish);
        }
    }

    [Fact]
    public void Under_an_inactive_parent_the_effect_jumps_to_its_end_and_the_line_completes()
    {
        using var f = new CharacterFixture();
        // Switches off the UI root, so the layer is inactive in the hierarchy although its own
        // flag stays on. No frame is advanced afterwards: the end state and the completion have to
        // be reached inside Show.
        f.Layer.Transform.Parent!.SceneObject.SetActive(false);

        f.Show(Char(effect: kEFFECT.FadeOut, duration: 1f));

        Assert.Equal(1, f.Completions);
        Assert.False(f.Layer.EnableDirection);
        Assert.Equal(0f, f.Slot().m_TextureOfBody!.Alpha);
    }
}
