/*
 * Covers the life of a reward layer: UpdateUI shows it and starts its direction, FinishDirection
 * hides it and ends the direction, and DisposeObject drops its data. The layer is added to a bare
 * scene object, so no template is involved.
 */
using Brindle;
using Engine;
using Game.Tests.App;
using Xunit;

namespace Game.Tests.Story.Reward;

public class RewardTests
{
    [Fact]
    public void A_reward_shows_until_finished_then_hides()
    {
        using var app = new AppScene();
        var layer = new SceneObject("UIReward", app.UIRoot).AddComponent<UIBaseReward>();
        layer.Initialization();
        var reward = new VNRewardData { TYPE = 1, ITEM_CODE = 200, QTY = 5 };
        layer.UpdateUI(reward);
        Assert.Same(reward, layer.m_Data);
        Assert.True(layer.IsEnableDirection());

        layer.FinishDirection();
        Assert.False(layer.EnableDirection);
        Assert.False(layer.CachedSceneObject.ActiveSelf);

        layer.DisposeObject();
        Assert.Null(layer.m_Data);
    }

    [Fact]
    public void Finishing_hides_first_then_clears_the_flag_with_one_event()
    {
        using var app = new AppScene();
        var layer = new SceneObject("UIReward", app.UIRoot).AddComponent<UIBaseReward>();
        layer.Initialization();
        var seen = new List<(bool Shown, bool Flag)>();
        // The event is static and would keep this handler after the test, hence the Clear in the
        // finally block.
        UIBaseVNLayer.OnFinishDirectionEvent.Add(() => seen.Add((layer.CachedSceneObject.ActiveSelf, layer.EnableDirection)));
        try
        {
            layer.UpdateUI(new VNRewardData { TYPE = 1, ITEM_CODE = 200, QTY = 5 });
            Assert.Empty(seen);
            layer.FinishDirection();
            layer.FinishDirection();
            // The single entry proves two things: the layer was already hidden while the flag was
            // still set when the event ran, and the second finish raised nothing.
            Assert.Equal(new[] { (false, true) }, seen);

            // Idle, a finish leaves a layer shown by someone else alone.
            layer.Show();
            layer.FinishDirection();
            Assert.True(layer.CachedSceneObject.ActiveSelf);
        }
        finally { UIBaseVNLayer.OnFinishDirectionEvent.Clear(); }
    }
}
