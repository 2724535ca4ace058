/*
 * Checks that IOSManager answers inside the call itself, with empty tokens, false or 0, so a
 * caller waiting for the answer goes on; no frames are pumped.
 */
using Xunit;

namespace Game.Tests.Services.PushAndDevice;

/// <summary>The Apple bridges are absent here: each answers at once with its failure value, and only once.</summary>
public sealed class IOSManagerTests : IDisposable
{
    private readonly ServiceScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    [Fact]
    public void Sign_in_and_start_up_report_failure_at_once()
    {
        var ios = IOSManager.Instance;
        var tokens = new List<string>();
        var results = new List<bool>();
        ios.ReqSignInWithApple(tokens.Add);
        ios.ReqSignInWithGameCenter(tokens.Add);
        ios.Initialization(results.Add);
        Assert.Equal(new[] { "", "" }, tokens);
        Assert.Equal(new[] { false }, results);
        Assert.Equal(string.Empty, ios.GetNonce());
    }

    [Theory]
    [InlineData("3", 3)]
    [InlineData("2", 2)]
    [InlineData("authorized", 0)]
    [InlineData(null, 0)]
    public void A_tracking_answer_is_read_as_a_number_and_handed_over_once(string? state, int expected)
    {
        var ios = IOSManager.Instance;
        var answers = new List<int>();
        ios.AppTrackingSetting(answers.Add);
        Assert.Equal(new[] { 0 }, answers);
        // Set by hand because AppTrackingSetting has already used up its own callback. The first
        // ReceiveAppTracking clears it, so the second "3" reaches nobody; text that is no number
        // counts as 0.
        ios.m_AppTrackingCallback = answers.Add;
        ios.ReceiveAppTracking(state);
        ios.ReceiveAppTracking("3");
        Assert.Equal(new[] { 0, expected }, answers);
    }
}
