/*
 * Checks how UIBaseChatting reports the end of a chat line, first on a bare layer and then inside
 * a player in chat mode. UpdateUI starts a line and takes its completion callback, and
 * FinishDirection ends the line and runs that callback. The tests pin down that it runs once, that
 * hiding cancels it, and that it may start the next line itself. The last test shows the player
 * holding back a reward until the chat line is finished.
 */
using Brindle;
using Engine;
using Game.Tests.App;
using Game.Tests.Story.Player;
using Xunit;
using static Game.Tests.Story.Player.PlayerScene;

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
        // This event list is static, so the handler is cleared in the finally block; left there,
        // it would also run for later tests.
        UIBaseVNLayer.OnFinishDirectionEvent.Add(() => events++);
        try
        {
            layer.UpdateUI(new VNScriptData(), () => done++);
            // Time alone must not end a chat line: after 120 frames it is still waiting for
            // FinishDirection.
            app.Frames(120);
            Assert.Equal(0, done);
            Assert.True(layer.IsEnableDirection());

            layer.FinishDirection();
            // The second call finds no line running, so both counters must stay at 1.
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
        // Hide drops the pending callback, so the FinishDirection that follows has nothing to run.
        layer.Hide();
        layer.FinishDirection();
        Assert.Equal(0, done);
        Assert.False(layer.EnableDirection);
    }

    [Fact]
    public void A_completion_that_starts_the_next_chat_line_keeps_that_lines_completion()
    {
        using var app = new AppScene();
        var layer = new SceneObject("UIChatting", app.UIRoot).AddComponent<UIBaseChatting>();
        layer.Initialization();
        var done = new List<string>();
        layer.UpdateUI(new VNScriptData(), () =>
        {
            done.Add("first");
            // This call happens while FinishDirection is still running the first callback. If the
            // layer cleared its callback after the call instead of before it, the second one would
            // be lost.
            layer.UpdateUI(new VNScriptData(), () => done.Add("second"));
        });

        layer.FinishDirection();
        Assert.True(layer.IsEnableDirection());
        layer.FinishDirection();
        Assert.Equal(new[] { "first", "second" }, done);
    }

    [Fact]
    public void In_chat_mode_a_tap_completes_the_line_then_the_next_tap_moves_on()
    {
        using var scene = new PlayerScene(withLayers: false);
        scene.Player.OnChattingEvent<UIBaseChatting>(TestTemplates.Layer<UIBaseChatting>());
        scene.Player.OnRewardEvent<ProbeReward>(TestTemplates.Layer<ProbeReward>());
        var first = Line(1, "hello");
        first.REWARD.ITEM_CODE = 200;
        scene.Load([first, Line(2, "again")]);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.Chatting);
        var chat = scene.Player.m_Chatting!;

        // What follows the text waits for the chat line to complete.
        Assert.True(chat.IsEnableDirection());
        Assert.DoesNotContain("reward:200", scene.Events);
        scene.Tap();
        Assert.False(chat.EnableDirection);
        Assert.Contains("reward:200", scene.Events);
        Assert.Equal([1], scene.Player.Shown);

        scene.Player.m_Reward!.FinishDirection();
        scene.Tap();
        Assert.Equal([1, 2], scene.Player.Shown);
        Assert.True(chat.IsEnableDirection());
    }
}
