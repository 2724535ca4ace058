/*
 * Checks the pop-up that shows a change in favor: how many hearts it emits, its signed text, and
 * the gauge's start and end. The first tests call the static calculations directly with numbers.
 * The last one shows the pop-up in a RoomScene and follows it by frames until it closes.
 */
using Xunit;

namespace Game.Tests.Room;

public sealed class FavorEffectTests
{
    [Theory]
    // change, small threshold 5, middle threshold 10 → hearts a second
    [InlineData(-3, 3f)]
    [InlineData(5, 3f)]
    [InlineData(6, 8f)]
    [InlineData(10, 8f)]
    [InlineData(11, 15f)]
    public void Bigger_changes_emit_more_hearts(int change, float count) =>
        Assert.Equal(count, UIFavorEffect.GetParticleCount(change, 5, 10));

    [Theory]
    [InlineData(10, "+10")]
    [InlineData(0, "+0")]
    [InlineData(-4, "-4")]
    public void The_value_shows_its_sign(int change, string text) => Assert.Equal(text, UIFavorEffect.GetValueText(change));

    /// <summary>
    /// The gauge begins at 0.05, and favor fills the other 0.95: 50 of 100 gives 0.05 + 0.95 × 0.5
    /// = 0.525, and 10 more gives 0.62. Character 1 has a maximum of 0, so its end cannot come from
    /// favor divided by maximum.
    /// </summary>
    [Theory]
    // character, favor, max, change, hearts → gauge start, end
    [InlineData(1, 0, 0, 20, 15f, 0.05f, 1f)]
    [InlineData(1, 0, 0, 2, 3f, 0.05f, 0.24f)]
    [InlineData(2, 50, 100, 10, 8f, 0.525f, 0.62f)]
    [InlineData(2, 50, 100, -10, 3f, 0.525f, 0.43f)]
    public void The_gauge_runs_from_the_favor_held_to_it_plus_the_change(int character, int favor, int max, int add, float count,
        float start, float end)
    {
        var (s, e) = UIFavorEffect.GetFillRange(character, favor, max, add, count);
        Assert.Equal(start, s, 3);
        Assert.Equal(end, e, 3);
    }

    [Fact]
    public void The_pop_up_fills_its_gauge_over_its_play_time_then_closes_and_calls_back()
    {
        using var s = new RoomScene();
        int closed = 0;
        var effect = UIFavorEffect.Show(2, 30, () => closed++)!;
        // 35 of 100 held, +30: a big change.
        Assert.Equal(UIFavorEffect.kPARTICLE_COUNT_BIG, effect.m_Particle!.m_EmissionRate);
        Assert.Equal(0.05f + 0.95f * 0.35f, effect.m_SpriteOfGauge!.FillAmount, 2);

        int half = (int)(effect.m_ParticlePlayTime * 60 / 2);
        s.S.Frames(half);
        float mid = effect.m_SpriteOfGauge.FillAmount;
        // Halfway, the gauge must have left its start and not yet reached its end, which rules out
        // a jump at either side.
        Assert.InRange(mid, effect.m_StartFillAmount + 0.05f, effect.m_EndFillAmount - 0.05f);
        Assert.InRange(effect.m_Particle.EmittedCount, 8, 15);

        // The 10 extra frames carry it past the end of its play time.
        s.S.Frames(half + 10);
        Assert.False(s.Game.HasKey<UIFavorEffect>());
        Assert.Equal(1, closed);
    }
}
