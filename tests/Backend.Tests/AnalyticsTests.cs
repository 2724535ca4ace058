namespace Backend.Tests;

public sealed class AnalyticsTests : IAsyncLifetime
{
    private ServerHarness m_Server = null!;

    public async Task InitializeAsync() => m_Server = await ServerHarness.StartAsync();

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    [Fact]
    public async Task An_event_is_logged_with_its_player_and_flat_parameters()
    {
        var guest = await m_Server.GuestAsync();
        var (response, _) = await m_Server.PostAsync("/analytics/events",
            """{"name": "story_clear", "params": {"INDEX": 101, "ROUND": 1.5, "MODE": "replay", "AD": true}}""", guest.IdToken);
        Assert.Equal(200, (int)response.StatusCode);
        var line = Assert.Single(m_Server.Logs.Lines, l => l.Contains("story_clear"));
        Assert.Contains(guest.Uid, line);
        Assert.Contains("\"INDEX\":101", line);
        Assert.Contains("\"MODE\":\"replay\"", line);

        (response, _) = await m_Server.PostAsync("/analytics/events", """{"name": "first_open"}""");
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Contains(m_Server.Logs.Lines, l => l.Contains("first_open") && l.Contains("(not signed in)"));
    }

    [Theory]
    [InlineData("""{"params": {}}""", "\"name\"")]
    [InlineData("""{"name": "bad name"}""", "\"name\"")]
    [InlineData("""{"name": "1st"}""", "\"name\"")]
    [InlineData("""{"name": 5}""", "\"name\"")]
    [InlineData("""{"name": "e", "params": [1]}""", "\"params\"")]
    [InlineData("""{"name": "e", "params": {"record": {"ITEM": {}}}}""", "'record'")]
    [InlineData("""{"name": "e", "params": {"a b": 1}}""", "plain name")]
    public async Task A_malformed_event_is_refused_and_not_logged(string body, string reason)
    {
        var (response, answer) = await m_Server.PostAsync("/analytics/events", body);
        Assert.Equal(400, (int)response.StatusCode);
        Assert.Contains(reason, answer!.ToJsonString().Replace("\\u0022", "\"").Replace("\\u0027", "'"));
        Assert.DoesNotContain(m_Server.Logs.Lines, l => l.Contains("Analytics event"));
    }
}
