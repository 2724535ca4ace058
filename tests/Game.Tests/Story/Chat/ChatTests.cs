using Brindle;
using Engine;
using Game.Tests.App;
using Xunit;

namespace Game.Tests.Story.Chat;

public class ChatTests
{
    [Fact]
    public void A_chat_line_completes_only_when_finished_and_only_once()
    {
        using var app = new AppScene();
        var layer = new SceneObject("UIChatting", app.UIRoot).AddComponent<UIBaseChatting>();
        layer.Initialization();
        int done = 0, events = 0;
        UIBaseVNLayer.OnFinishDirectionEvent.Add(() => events++);
        try
        {
            layer.UpdateUI(new VNScriptData(), () => done++);
            app.Frames(120);
            Assert.Equal(0, done);
            Assert.True(layer.IsEnableDirection());

            layer.FinishDirection();
            layer.FinishDirection();
            Assert.Equal(1, done);
            Assert.Equal(1, events);
        }
        finally { UIBaseVNLayer.OnFinishDirectionEvent.Clear(); }
    }

    [Fact]
    public void A_chat_line_hidden_before_its_end_is_never_completed_later()
    {
        using var app = new AppScene();
        var layer = new SceneObject("UIChatting", app.UIRoot).AddComponent<UIBaseChatting>();
        layer.Initialization();
        int done = 0;
        layer.UpdateUI(new VNScriptData(), () => done++);
        layer.Hide();
        layer.FinishDirection();
        Assert.Equal(0, done);
        Assert.False(layer.EnableDirection);
    }
}
