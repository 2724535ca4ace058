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
}
