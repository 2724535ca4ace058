using System.Numerics;
using System.Text;
using Brindle;
using Engine;
using Engine.Backends;
using Xunit;
using static App.Tests.Pixels;

namespace App.Tests;

/// <summary>
/// The tour of every story layer, read in a real window by a replayed reader who taps every 40 frames, and
/// checked through screenshots: the right picture behind, characters and illustrations where the lines put
/// them, a video that moves, the camera back home after the shaking. Needs an X display (CI starts Xvfb).
/// </summary>
public sealed class StoryLayersWindowTests : IDisposable
{
    private const int kTAP_EVERY = 40;
    // Well below the choice buttons and above the text box's lower edge: a tap that only advances.
    private static readonly Vector2 kTAP_POINT = new(360, 900);
    private readonly ShotFolder _shots = new("layers");

    public void Dispose()
    {
        if (StoryPreviewPlayer.HasInstance) StoryPreviewPlayer.Instance.DisposeObject();
        VNTools.Initialization();
        _shots.Dispose();
    }

    private static string TapsEvery(int frames, int count)
    {
        var text = new StringBuilder("# a reader who taps now and then\n");
        for (int i = 1; i <= count; i++) text.Append(i * frames).Append(" tap ").Append(kTAP_POINT.X).Append(' ').Append(kTAP_POINT.Y).Append('\n');
        return text.ToString();
    }

    /// <summary>Mean difference between a box of the canvas and the same box of a full-screen picture shown centred.</summary>
    private static double DifferenceFromPicture(Texture2D shot, Texture2D picture, int x0, int y0, int w, int h) =>
        Pixels.Difference(shot, picture, x0, y0, w, h, dx: (picture.Width - shot.Width) / 2, dy: (picture.Height - shot.Height) / 2);

    private static int LineOf(string text) =>
        VNScriptReader.ReadStory(Engine.Resources.LoadText(StoryPreview.kLAYERS_SCRIPT), "layers")
            .First(l => l.SCRIPT.ENGLISH.StartsWith(text, StringComparison.Ordinal)).INDEX;

    [SkippableFact]
    public void A_replayed_reader_sees_every_layer_where_the_script_puts_it()
    {
        WindowScene.SkipWithoutDisplay();

        int stageSet = LineOf("Characters: the stage is set");
        int threeCharacters = LineOf("Three characters at once");
        int twoSlots = LineOf("Two illustration slots");
        int video = LineOf("Video ·");
        int shaking = LineOf("Screen effect · Shaking");
        int afterShaking = shaking + 1;

        using var window = WindowScene.Open(360, 640);
        var replay = InputReplay.Parse(TapsEvery(kTAP_EVERY, 200), "taps")!;
        using var host = new EngineHost(new ReplayBackend(window, replay));
        Assert.True(StoryPreview.Start(StoryPreview.kLAYERS_SCRIPT, null, "English"));
        var player = StoryPreviewPlayer.Instance;
        // The frames are stepped at a fixed 1/60 s; there is no reason to wait for the clock between them.
        Application.TargetFrameRate = 0;

        // A shot just before the tap that ends each line of interest (its effects have settled); two for the video.
        var wanted = new Dictionary<int, int[]> { [1] = [36], [stageSet] = [36], [threeCharacters] = [36], [twoSlots] = [36], [video] = [10, 34], [afterShaking] = [5] };
        var shots = new Dictionary<(int line, int at), Texture2D>();
        int line = -1, sinceLine = 0;
        Vector3? cameraAfterShaking = null;
        for (int frame = 0; frame < kTAP_EVERY * 200 && player.m_Index <= afterShaking; frame++)
        {
            host.RunFrame(1f / 60f);
            if (player.m_Index != line) { line = player.m_Index; sinceLine = 0; }
            sinceLine++;
            if (!wanted.TryGetValue(line, out var ats) || !ats.Contains(sinceLine)) continue;
            shots[(line, sinceLine)] = ImageCodec.Load(_shots.Save(window, $"line{line}-{sinceLine}"))!;
            if (line == afterShaking)
            {
                cameraAfterShaking = Scene.FindWithTag("MainCamera")?.Transform.LocalPosition;
                break;
            }
        }
        Assert.True(shots.Count == 7, $"the reader reached lines {string.Join(", ", shots.Keys)} only; stopped on line {line}");

        foreach (var (at, shot) in shots)
        {
            var check = ScreenshotCheck.Check(shot, $"line {at.line} frame {at.at}");
            Assert.True(check.Ok, check.Message);
        }

        var street = Engine.Resources.LoadTexture("Textures/BG/demo_street")!;
        var room = Engine.Resources.LoadTexture("Textures/BG/demo_room")!;
        var first = shots[(1, 36)];
        var stage = shots[(stageSet, 36)];
        // The sky above the text box shows the picture of the line, not the other one.
        Assert.InRange(DifferenceFromPicture(first, street, 40, 40, 640, 200), 0, 6);
        Assert.True(DifferenceFromPicture(first, room, 40, 40, 640, 200) > 15, "the first line shows the wrong background");
        Assert.InRange(DifferenceFromPicture(stage, room, 40, 40, 640, 200), 0, 6);

        // Three characters: each third of the stage, at chest height, changed from the empty room.
        var three = shots[(threeCharacters, 36)];
        foreach (int x in new[] { 60, 300, 540 })
            Assert.True(Difference(three, stage, x, 500, 120, 120) > 10, $"no character around x {x + 60}");

        // Two illustrations, each where its line puts it (canvas centre + POS_X/POS_Y, y up).
        var slots = shots[(twoSlots, 36)];
        Assert.True(Difference(slots, stage, 360 - 120 - 40, 640 - 220 - 40, 80, 80) > 10, "no first illustration");
        Assert.True(Difference(slots, stage, 360 + 120 - 40, 640 + 60 - 40, 80, 80) > 10, "no second illustration");

        // The clip moves: two shots 24 frames apart differ where it plays.
        Assert.True(Difference(shots[(video, 10)], shots[(video, 34)], 180, 300, 360, 360) > 0.5, "the video does not move");

        Assert.Equal(Vector3.Zero, cameraAfterShaking);
    }
}
