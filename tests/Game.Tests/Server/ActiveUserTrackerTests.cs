/*
 * Checks when ActiveUserTracker reports the player as active and when it notes the report in
 * ACTIVE_DT. Tests advance time with Frames, mostly in steps of 0.25 s, so minutes pass without
 * waiting and the exact second of a report can be asserted. The tracker looks once a second, sends
 * when a minute has gone by since ACTIVE_DT, and holds m_IsRequest while an answer is due. An
 * accepted answer is written to the record on a later frame, not by the worker that delivers it.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace Game.Tests.Server;

public sealed class ActiveUserTrackerTests
{
    private const long kSTART = 1_700_000_000_000;

    /// <summary>
    /// Passing false leaves out both records, so that a test can add one of them alone.
    /// </summary>
    private static ServerScene Scene(bool withRecords = true)
    {
        var s = new ServerScene();
        if (withRecords) s.WithRecords(serverDt: kSTART);
        _ = ActiveUserTracker.Instance; // made at sign-in in the game
        return s;
    }

    private static IEnumerable<FakeCall> Reports(ServerScene s) => s.Functions.Calls.Where(c => c.Name == ActiveUserTracker.kFUNCTION);

    /// <summary>
    /// Also checks the body: exactly UUID and PACKET in that order, with the instant sent as a
    /// string of digits.
    /// </summary>
    private static long Packet(FakeCall call)
    {
        var map = JsonNode.Parse(call.Data)!.AsObject();
        Assert.Equal(new[] { "UUID", "PACKET" }, map.Select(p => p.Key));
        Assert.Equal("uid-test-0001", map["UUID"]!.GetValue<string>());
        return long.Parse(map["PACKET"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void With_no_report_yet_the_first_check_reports_at_once_and_the_accepted_instant_is_kept()
    {
        using var s = Scene();
        s.Frames(3, dt: 0.25f);
        Assert.Empty(Reports(s)); // under a second: no check yet

        s.Frames(1, dt: 0.25f);
        var report = Assert.Single(Reports(s));
        long packet = Packet(report);
        Assert.Equal(s.Network.GetCurrentTime(), packet);
        Assert.Empty(s.Connects); // the report shows no overlay

        report.AnswerFromWorker("{}");
        Assert.Equal(0, s.Data.UserData!.ACTIVE_DT); // the worker did not touch the record
        s.Frames(1, dt: 0.25f);
        Assert.Equal(packet, s.Data.UserData.ACTIVE_DT);
        Assert.False(ActiveUserTracker.Instance.m_IsRequest);
    }

    /// <summary>
    /// Checks fall on whole seconds, so reports go at 1, 61 and 121 s, three within 130 s. The
    /// immediate answer stores each instant at once, which keeps the gaps at exactly 60,000 ms.
    /// </summary>
    [Fact]
    public void Reports_go_at_most_once_a_minute_of_frame_time()
    {
        using var s = Scene();
        s.Functions.Immediate = "{}";

        s.Frames(520, dt: 0.25f); // 130 s of frames, run in a moment of real time

        var packets = Reports(s).Select(Packet).ToList();
        Assert.Equal(3, packets.Count);
        Assert.Equal(60_000, packets[1] - packets[0]);
        Assert.Equal(60_000, packets[2] - packets[1]);
        Assert.Equal(packets[2], s.Data.UserData!.ACTIVE_DT);
    }

    /// <summary>
    /// The report leaves at 1 s and is still unanswered at 71 s, when a minute has long passed.
    /// After the failure the next check is at 72 s: nothing at 71.75 s, a second report one frame
    /// later.
    /// </summary>
    [Fact]
    public void No_report_goes_while_one_is_in_flight_and_a_failed_one_is_tried_again_at_the_next_second()
    {
        using var s = Scene();
        s.Frames(4, dt: 0.25f);
        var first = Assert.Single(Reports(s));

        s.Frames(280, dt: 0.25f); // 70 s waiting for the answer
        Assert.Single(Reports(s));

        first.FailFromWorker();
        s.Frames(1, dt: 0.25f); // 71.25 s: the failure is seen
        Assert.Equal(0, s.Data.UserData!.ACTIVE_DT);
        Assert.False(ActiveUserTracker.Instance.m_IsRequest);
        s.Frames(2, dt: 0.25f);
        Assert.Single(Reports(s));
        s.Frames(1, dt: 0.25f);
        Assert.Equal(2, Reports(s).Count());
    }

    /// <summary>
    /// ACTIVE_DT stays 0 after the empty answer, so no minute has to pass: the report sent at 1 s
    /// is followed by another at 2 s.
    /// </summary>
    [Fact]
    public void An_empty_answer_ends_the_report_without_counting_it()
    {
        using var s = Scene();
        s.Frames(4, dt: 0.25f);
        Assert.Single(Reports(s)).AnswerFromWorker("");
        s.Frames(1, dt: 0.25f);
        Assert.False(ActiveUserTracker.Instance.m_IsRequest);
        Assert.Equal(0, s.Data.UserData!.ACTIVE_DT);
        s.Frames(4, dt: 0.25f);
        Assert.Equal(2, Reports(s).Count());
    }

    [Fact]
    public void A_recent_report_from_the_server_waits_out_its_minute()
    {
        using var s = Scene();
        // The last report lies 30 s back. After 29 s the gap is 59 s and nothing goes; at 30 s it
        // is exactly 60 s, which is enough.
        s.Data.UserData!.ACTIVE_DT = kSTART - 30_000;
        s.Functions.Immediate = "{}";
        s.Frames(4 * 29, dt: 0.25f);
        Assert.Empty(Reports(s));
        s.Frames(4 * 2, dt: 0.25f);
        Assert.Equal(kSTART + 30_000, Packet(Assert.Single(Reports(s))));
    }

    /// <summary>
    /// The cases are no record, the server record alone and the user record alone. Both the check
    /// driven by frames and the direct call must stay silent.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Without_both_records_nothing_is_reported(bool serverRecord, bool userRecord)
    {
        using var s = Scene(withRecords: false);
        if (serverRecord) s.Data.SetServerData(JsonNode.Parse($$"""{ "DT": {{kSTART}} }"""));
        if (userRecord) s.Data.SetUserData(JsonNode.Parse("{}"), SettingData.kLOGIN_TYPE.Guest);
        s.Frames(20, dt: 0.25f);
        ActiveUserTracker.Instance.CheckActiveTime();
        Assert.Empty(Reports(s));
    }

    [Fact]
    public void The_check_right_after_sign_in_reports_without_waiting_for_the_second()
    {
        using var s = Scene();
        ActiveUserTracker.Instance.CheckActiveTime();
        // No frame has run, so the packet is still the server's starting time.
        Assert.Equal(kSTART, Packet(Assert.Single(Reports(s))));
    }
}
