/*
 * Tests the replay text format and its playback through the engine. The parsing tests give text to
 * InputReplay.Parse and compare the resulting events or the collected error messages. The playback
 * tests wrap a headless backend in a ReplayBackend, step an EngineHost frame by frame, and check
 * what the static Input class reports, either through a Recorder component or directly between
 * frames. Engine state is shared and static, so it is reset before and after each case.
 */
using System.Numerics;
using Engine;
using Engine.Backends;
using Xunit;

namespace App.Tests;

public sealed class InputReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every theory row as well
    /// as every fact.
    /// </summary>
    public InputReplayTests() => EngineHost.ResetAll();
    public void Dispose() => EngineHost.ResetAll();

    /// <summary>
    /// Each row pairs a file's text with its events in playing order. A tap expands to a press on
    /// its own frame and a release on the next, so "7 tap 1 2" gives frames 7 and 8. Text keeps its
    /// trailing space and any # inside it, while a line that starts with # is skipped.
    /// </summary>
    public static TheoryData<string, ReplayEvent[]> GoodFiles => new()
    {
        { "30 down 360 1100", [new(30, ReplayEventKind.PointerDown, new Vector2(360, 1100))] },
        { "  4\tup  10.5 20  ", [new(4, ReplayEventKind.PointerUp, new Vector2(10.5f, 20))] },
        { "7 tap 1 2", [new(7, ReplayEventKind.PointerDown, new Vector2(1, 2)), new(8, ReplayEventKind.PointerUp, new Vector2(1, 2))] },
        { "9 MOVE 5 6", [new(9, ReplayEventKind.PointerMove, new Vector2(5, 6))] },
        { "40 key Enter\n41 key escape", [new(40, ReplayEventKind.Key, Key: Key.Enter), new(41, ReplayEventKind.Key, Key: Key.Escape)] },
        { "50 back", [new(50, ReplayEventKind.Back)] },
        { "60 text 안녕 # 하세요 ", [new(60, ReplayEventKind.Text, Text: "안녕 # 하세요 ")] },
        { "70 wheel -1.5", [new(70, ReplayEventKind.Wheel, Amount: -1.5f)] },
        { "\uFEFF# a comment\r\n\r\n   # another\n3 back\r\n", [new(3, ReplayEventKind.Back)] },
        // Out of order in the file, played by frame; one frame's events keep the file's order.
        { "9 back\n2 key A\n2 key C", [new(2, ReplayEventKind.Key, Key: Key.A), new(2, ReplayEventKind.Key, Key: Key.C), new(9, ReplayEventKind.Back)] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(GoodFiles))]
    public void Reads_one_event_per_line(string text, ReplayEvent[] expected)
    {
        var errors = new List<string>();
        var replay = InputReplay.Parse(text, "t.txt", errors);
        Assert.Empty(errors);
        Assert.NotNull(replay);
        Assert.Equal(expected, replay.Events);
    }

    /// <summary>
    /// The NaN and "key 3" rows matter because plain .NET float and enum parsing would accept both.
    /// The "# fine" row shows that comment lines still count towards the reported line number.
    /// </summary>
    [Theory]
    [InlineData("0 back", 1, "frame number from 1")]
    [InlineData("back", 1, "frame number from 1")]
    [InlineData("1.5 back", 1, "frame number from 1")]
    [InlineData("# fine\n12", 2, "has no event")]
    [InlineData("1 back\n2 back\n3 jump", 3, "unknown event 'jump'")]
    [InlineData("5 down 100", 1, "two numbers")]
    [InlineData("5 up 1 2 3", 1, "two numbers")]
    [InlineData("5 tap x 2", 1, "two numbers")]
    [InlineData("5 move 1 NaN", 1, "two numbers")]
    [InlineData("5 key", 1, "key name")]
    [InlineData("5 key F13", 1, "'F13'")]
    [InlineData("5 key 3", 1, "key name")]
    [InlineData("5 key None", 1, "key name")]
    [InlineData("5 back now", 1, "takes nothing")]
    [InlineData("5 text", 1, "something to type")]
    [InlineData("5 wheel up", 1, "one number")]
    public void A_malformed_line_is_reported_with_its_number_and_the_replay_refused(string text, int line, string reason)
    {
        var errors = new List<string>();
        Assert.Null(InputReplay.Parse(text, "clicks.txt", errors));
        var error = Assert.Single(errors);
        Assert.StartsWith($"clicks.txt:{line}: ", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Every_malformed_line_is_reported_not_only_the_first()
    {
        var errors = new List<string>();
        Assert.Null(InputReplay.Parse("1 jump\n2 back\n3 down\n", "f", errors));
        Assert.Equal(["f:1", "f:3"], errors.Select(e => e[..3]));
    }

    [Fact]
    public void A_missing_file_is_reported_and_gives_no_replay()
    {
        var lines = new List<string>();
        // The log is static, so the sink is removed in the finally block even when the assertion
        // fails; otherwise it would go on collecting other tests' messages.
        void Sink(LogLevel l, string m) => lines.Add(m);
        Log.AddSink(Sink);
        try { Assert.Null(InputReplay.Load(Path.Combine(Path.GetTempPath(), "no-such-replay-" + Guid.NewGuid() + ".txt"))); }
        finally { Log.RemoveSink(Sink); }
        Assert.Contains(lines, m => m.Contains("does not exist"));
    }

    /// <summary>Writes down what <see cref="Input"/> says during each frame's update, as game code sees it.</summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            var parts = new List<string>();
            if (Input.PointerDown) parts.Add($"down {Input.PointerPosition.X:0},{Input.PointerPosition.Y:0}");
            if (Input.PointerUp) parts.Add($"up {Input.PointerPosition.X:0},{Input.PointerPosition.Y:0}");
            if (Input.BackKeyDown) parts.Add("back");
            if (Input.GetKeyDown(Key.Enter)) parts.Add("enter");
            if (Input.InputString.Length > 0) parts.Add($"text {Input.InputString}");
            if (Input.ScrollWheel != 0) parts.Add($"wheel {Input.ScrollWheel}");
            // A frame without input adds an empty string, so Seen[i] always belongs to frame i +
            // 1.
            Seen.Add(string.Join("; ", parts));
        }
    }

    /// <summary>Runs frames over a headless backend with the replay on top.</summary>
    private static List<string> Play(string replayText, int frames, int canvasHeight = 1280)
    {
        var replay = InputReplay.Parse(replayText)!;
        using var host = new EngineHost(new ReplayBackend(new HeadlessBackend(720, canvasHeight), replay));
        var recorder = new SceneObject("recorder").AddComponent<Recorder>();
        // Replay frames count from 1, so the first pass, with i = 0, plays the events of frame 1.
        for (int i = 0; i < frames; i++) host.RunFrame(1f / 60f);
        return recorder.Seen;
    }

    [Fact]
    public void Events_arrive_on_their_frames_with_top_left_points_turned_into_canvas_points()
    {
        // Replay points measure y from the top and canvas points from the bottom: 1280 - 200 =
        // 1080.
        var seen = Play("2 tap 100 200\n4 key Enter\n5 back\n6 text 한글\n7 wheel 2", 8);
        Assert.Equal(["", "down 100,1080", "up 100,1080", "enter", "back", "text 한글", "wheel 2", ""], seen);
    }

    [Fact]
    public void Points_follow_the_canvas_height()
    {
        var seen = Play("1 tap 0 0", 2, canvasHeight: 1560);
        Assert.Equal("down 0,1560", seen[0]);
    }

    [Fact]
    public void A_press_and_release_on_one_frame_are_both_seen()
    {
        // Four events share frame 3 but are delivered one per frame, on frames 3 to 6 in file
        // order, so no press or release hides another.
        var seen = Play("3 down 10 10\n3 up 10 10\n3 down 20 20\n3 up 20 20", 7);
        Assert.Equal(["", "", "down 10,1270", "up 10,1270", "down 20,1260", "up 20,1260", ""], seen);
    }

    [Fact]
    public void A_drag_moves_the_held_pointer()
    {
        var replay = InputReplay.Parse("1 down 100 100\n2 move 150 120\n3 up 150 120")!;
        using var host = new EngineHost(new ReplayBackend(new HeadlessBackend(), replay));
        host.RunFrame(1f / 60f);
        host.RunFrame(1f / 60f);
        Assert.True(Input.PointerHeld);
        // x grows by 150 - 100 = 50. The file's y grows downwards by 20, which is -20 on the
        // canvas; the canvas height cancels out of the difference.
        Assert.Equal(new Vector2(50, -20), Input.PointerDelta);
        host.RunFrame(1f / 60f);
        Assert.True(Input.PointerUp);
        Assert.True(replay.Finished);
    }
}
