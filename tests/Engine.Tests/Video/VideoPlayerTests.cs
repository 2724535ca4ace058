/*
 * Checks how clips are loaded from numbered frames and how VideoPlayer plays them. Tests usually
 * write frames and a clip.json through VideoFixture, load the clip, advance the scene in steps of
 * 0.05 s and read the player's state. Frame file n has a red value of n × 20, so ShownMark tells
 * which picture is on the texture. Files are numbered from 1, while Player.Frame and FrameEntry
 * count from 0, so file 0003 is frame 2. At 10 frames a second a frame lasts two steps, which is
 * where most step counts come from.
 */
using Xunit;

namespace Engine.Tests.Video;

public class VideoPlayerTests
{
    /// <summary>
    /// The 8 × 16 size differs on purpose from the 4 × 4 pixels of the frame files, so a test can
    /// tell which of the two the widget takes.
    /// </summary>
    private const string kFiveFrames = "{\"fps\": 10, \"width\": 8, \"height\": 16}";

    [Theory]
    [InlineData(true, 0, 0)]
    [InlineData(true, 1, 0)]
    [InlineData(true, 2, 1)]
    [InlineData(true, 3, 1)]
    [InlineData(true, 5, 2)]
    [InlineData(true, 6, 3)]
    [InlineData(true, 9, 4)]
    [InlineData(false, 2, 1)]
    [InlineData(false, 6, 3)]
    [InlineData(false, 9, 4)]
    public void The_frame_on_screen_follows_the_clock(bool decodeAhead, int steps, int frame)
    {
        using var f = new VideoFixture(decodeAhead);
        f.WriteClip("Video/five", kFiveFrames, 1, 2, 3, 4, 5);
        var clip = VideoClip.Load("Video/five");
        Assert.Equal(5, clip.FrameCount);
        // Five frames at 10 a second.
        Assert.Equal(0.5f, clip.Length, 4);

        Assert.True(f.Player.Play(clip));
        // Five steps are 0.25 s, which is two and a half frames, so frame 2 is on screen. With
        // zero steps Play alone must already have put up the first picture.
        f.Steps(steps);

        Assert.True(f.Player.IsPlaying);
        Assert.Equal(frame, f.Player.Frame);
        Assert.Equal(frame, f.Player.ShownFrame);
        // Frame counts from 0 and file marks from 1, hence the added one.
        Assert.Equal(VideoFixture.Mark(frame + 1), f.ShownMark);
        Assert.Equal(steps * VideoFixture.kStep, f.Player.Time, 3);
        // One texture, refilled: the widget shows it at the size clip.json gives, whatever the frames' pixels.
        Assert.Same(f.Player.Texture, f.Surface.MainTexture);
        Assert.Equal((4, 4), (f.Player.Texture!.Width, f.Player.Texture.Height));
        Assert.Equal((8, 16), (f.Surface.Width, f.Surface.Height));
        Assert.Equal(0, f.Finished);
    }

    [Fact]
    public void A_clip_that_does_not_loop_reports_its_end_once_and_stays_on_its_last_frame()
    {
        using var f = new VideoFixture();
        f.WriteClip("Video/three", "{\"fps\": 10}", 1, 2, 3);
        f.Player.Play(VideoClip.Load("Video/three"));

        f.Steps(5); // 0.25 s
        Assert.True(f.Player.IsPlaying);
        Assert.Equal(0, f.Finished);

        f.Steps(2); // 0.35 s: past the end of the third frame
        Assert.Equal(1, f.Finished);
        Assert.Equal(1, f.LoopPoints);
        Assert.False(f.Player.IsPlaying);
        Assert.True(f.Player.IsFinished);
        Assert.Equal(2, f.Player.Frame);
        Assert.Equal(VideoFixture.Mark(3), f.ShownMark);

        // A further second of stepping must not report the end again.
        f.Steps(20);
        Assert.Equal(1, f.Finished);

        // Playing again is a new play, with a report of its own.
        Assert.True(f.Player.Play());
        // Play without a clip uses the one already set, and since that one had finished it starts
        // from the beginning.
        Assert.Equal(0, f.Player.Frame);
        // 0.35 s again, just past the 0.3 s the clip lasts.
        f.Steps(7);
        Assert.Equal(2, f.Finished);
    }

    [Fact]
    public void A_looping_clip_starts_over_and_never_finishes()
    {
        using var f = new VideoFixture();
        f.WriteClip("Video/loop", "{\"fps\": 10, \"loop\": true}", 1, 2, 3);
        var clip = VideoClip.Load("Video/loop");
        Assert.True(clip.Loop);
        f.Player.Play(clip);

        f.Steps(15); // 0.75 s: two passes of 0.3 s, then 0.15 s into the third
        Assert.True(f.Player.IsPlaying);
        Assert.Equal(0, f.Finished);
        // A loop point is reported at the end of each pass, and two passes are complete.
        Assert.Equal(2, f.LoopPoints);
        Assert.Equal(1, f.Player.Frame);
        Assert.Equal(VideoFixture.Mark(2), f.ShownMark);
        Assert.Equal(0.15f, f.Player.Time, 3);

        // Turned off mid-play, the clip ends at the end of the pass it is in.
        f.Player.Loop = false;
        // 0.15 s plus four steps is 0.35 s, past the end of the third pass.
        f.Steps(4);
        Assert.Equal(1, f.Finished);
        // The last pass reports its loop point as well as the finish.
        Assert.Equal(3, f.LoopPoints);
    }

    [Fact]
    public void A_missing_or_broken_frame_is_covered_by_the_last_good_one_and_logged_once()
    {
        using var f = new VideoFixture();
        // Frame 3 is missing, frame 4 is not an image.
        f.WriteClip("Video/holes", "{\"fps\": 10, \"loop\": true}", 1, 2, 5);
        f.Write("Video/holes/0004.png", "not a png at all"u8.ToArray());
        var clip = VideoClip.Load("Video/holes");
        // The highest number sets the length, so the missing frame still takes up its time.
        Assert.Equal(5, clip.FrameCount);
        // Index 2 is file 0003, the missing one.
        Assert.Null(clip.FrameEntry(2));
        f.Player.Play(clip);

        f.Steps(4); // frame 3
        Assert.Equal(2, f.Player.Frame);
        // The clock moves on to the missing frame, while ShownFrame stays on the last one that had
        // a picture.
        Assert.Equal(1, f.Player.ShownFrame);
        Assert.Equal(VideoFixture.Mark(2), f.ShownMark);

        f.Steps(2); // frame 4, broken: still frame 2's picture
        Assert.Equal(3, f.Player.Frame);
        Assert.Equal(VideoFixture.Mark(2), f.ShownMark);

        f.Steps(2); // frame 5
        Assert.Equal(VideoFixture.Mark(5), f.ShownMark);

        f.Steps(20); // two more passes over the same faults
        Assert.True(f.Player.IsPlaying);
        // Messages count frames from 1, like the file names. Later passes meet the same faults but
        // must not log them again.
        Assert.Equal(1, f.Warnings("frame 3 is missing"));
        Assert.Equal(1, f.Warnings("'0004.png' could not be decoded"));
    }

    [Theory]
    [InlineData("", "no clip.json")]
    [InlineData("{\"fps\": 24", "not valid JSON")]
    [InlineData("[1, 2]", "not an object")]
    [InlineData("{\"fps\": 24}", "no frames")]
    public void A_clip_without_its_description_or_frames_ends_at_once(string json, string logged)
    {
        using var f = new VideoFixture();
        f.WriteClip("Video/broken", json);
        // With an empty json no clip.json is written, so this file is what makes the folder exist.
        // Without it that case would test a missing folder instead.
        f.Write("Video/broken/readme.txt", "x"u8.ToArray());
        var clip = VideoClip.Load("Video/broken");

        Assert.True(clip.IsEmpty);
        Assert.True(f.Log.Has(LogLevel.Error, logged));
        // Play accepts an empty clip, and one step later the finish has been reported, so code
        // waiting for the end is not left hanging.
        Assert.True(f.Player.Play(clip));
        f.Steps(1);
        Assert.Equal(1, f.Finished);
        Assert.False(f.Player.IsPlaying);
        Assert.Null(f.Player.Texture);
        f.Steps(3);
        Assert.Equal(1, f.Finished);
    }

    [Fact]
    public void A_clip_folder_that_does_not_exist_is_an_empty_clip()
    {
        using var f = new VideoFixture();
        var clip = VideoClip.Load("Video/none");
        Assert.True(clip.IsEmpty);
        Assert.True(f.Log.Has(LogLevel.Error, "no clip folder"));
        // A path that leads out of the resource folder also gives an empty clip and not an
        // exception.
        Assert.True(VideoClip.Load("../outside").IsEmpty);
    }

    [Fact]
    public void Pause_holds_the_clock_and_play_resumes_where_it_stopped()
    {
        using var f = new VideoFixture();
        f.WriteClip("Video/five", kFiveFrames, 1, 2, 3, 4, 5);
        f.Player.Play(VideoClip.Load("Video/five"));
        f.Steps(3); // 0.15 s

        f.Player.Pause();
        Assert.True(f.Player.IsPaused);
        // Two seconds, four times the clip's length, so a clock that was still running would have
        // reached the end.
        f.Steps(40);
        Assert.Equal(0.15f, f.Player.Time, 3);
        Assert.Equal(1, f.Player.Frame);
        Assert.Equal(0, f.Finished);

        // On a paused player Play resumes: 0.15 s and three more steps make 0.30 s, which is frame
        // 3. Starting over would give frame 1.
        Assert.True(f.Player.Play());
        f.Steps(3); // 0.30 s
        Assert.Equal(3, f.Player.Frame);
        f.Steps(5); // 0.55 s: past the end
        Assert.Equal(1, f.Finished);
    }

    [Fact]
    public void A_hidden_player_pauses_and_goes_on_when_shown_again()
    {
        using var f = new VideoFixture();
        f.WriteClip("Video/five", kFiveFrames, 1, 2, 3, 4, 5);
        f.Player.Play(VideoClip.Load("Video/five"));
        f.Steps(2);

        f.Player.SceneObject.SetActive(false);
        // 1.5 s while hidden, far longer than the clip.
        f.Steps(30);
        Assert.True(f.Player.IsPaused);
        Assert.Equal(0, f.Finished);

        f.Player.SceneObject.SetActive(true);
        // Showing the object resumes playback at once, before another step runs.
        Assert.True(f.Player.IsPlaying);
        // 0.1 s from before hiding and 0.45 s now make 0.55 s, just past the end at 0.5 s.
        f.Steps(9);
        Assert.Equal(1, f.Finished);
    }

    [Fact]
    public void Stop_goes_back_to_the_start_and_reports_no_end()
    {
        using var f = new VideoFixture();
        f.WriteClip("Video/three", "{\"fps\": 10}", 1, 2, 3);
        f.Player.Play(VideoClip.Load("Video/three"));
        f.Steps(3);

        f.Player.Stop();
        // Long enough for the clip to have ended had it kept running, so the zero below shows that
        // stopping is not reported as a finish.
        f.Steps(20);
        Assert.False(f.Player.IsPlaying);
        Assert.Equal(0f, f.Player.Time);
        // A stopped player has no current frame, which is not the same as standing on frame 0.
        Assert.Equal(-1, f.Player.Frame);
        Assert.Equal(0, f.Finished);
    }

    [Fact]
    public void The_sound_track_drives_the_clock_while_it_plays()
    {
        using var f = new VideoFixture();
        // Ten frames (1 s) over a 0.25 s track.
        f.WriteClip("Video/sound", "{\"fps\": 10, \"audio\": \"track.wav\"}", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10);
        // 2000 samples at 8000 a second last 0.25 s.
        f.Write("Video/sound/track.wav", Backends.AudioTests.Wav(8000, 1, 2000));
        var clip = VideoClip.Load("Video/sound");
        Assert.Equal("track.wav", clip.AudioEntry);

        f.Player.Play(clip);
        var source = f.Player.AudioOutput!;
        Assert.NotNull(source);
        Assert.True(source.IsPlaying);
        // At normal speed the track and the frame clock would agree, and the test could not tell
        // which one leads.
        source.Pitch = 2f; // the sound runs at double speed, and the picture with it

        f.Steps(1);
        // One step of 0.05 s at double speed moves the sound, and so the picture, by 0.1 s.
        Assert.Equal(0.1f, f.Player.Time, 3);
        f.Steps(1);
        Assert.Equal(0.2f, f.Player.Time, 3);
        Assert.Equal(2, f.Player.Frame);

        // The track ends in the next step: from there the frame clock carries on at its own pace.
        f.Steps(2);
        Assert.False(source.IsPlaying);
        // From 0.2 s, two steps at normal pace give 0.3 s; at the track's doubled pace it would be
        // 0.4 s.
        Assert.Equal(0.3f, f.Player.Time, 3);
        Assert.Equal(3, f.Player.Frame);
        Assert.True(f.Player.IsPlaying);
    }

    [Fact]
    public void A_player_shown_again_picks_its_sound_track_up_where_the_picture_is()
    {
        using var f = new VideoFixture();
        f.WriteClip("Video/sound", "{\"fps\": 10, \"audio\": \"track.wav\"}", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10);
        // One second of sound, as long as the ten frames, so the track is still playing when the
        // player is hidden.
        f.Write("Video/sound/track.wav", Backends.AudioTests.Wav(8000, 1, 8000));
        f.Player.Play(VideoClip.Load("Video/sound"));
        f.Steps(4); // 0.2 s
        var source = f.Player.AudioOutput!;

        f.Player.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        f.Player.SceneObject.SetActive(true);

        Assert.True(source.IsPlaying);
        // The track must already stand at the picture's time. The clock follows the track, so one
        // that restarted at zero would pull the picture back with it.
        Assert.Equal(0.2f, source.Time, 3);
        f.Steps(2);
        Assert.Equal(0.3f, f.Player.Time, 3);
    }

    [Theory]
    // frame numbers in the store, counted frames, clip length in frames, frames present, mark shown at 0.2 s
    [InlineData(new[] { 1, 2, 3 }, 0, 3, 3, 3)]
    [InlineData(new[] { 1, 2, 3 }, 2, 2, 2, 2)]
    [InlineData(new[] { 1, 2, 3 }, 4, 3, 3, 3)] // counted frames that are not there are not waited for
    [InlineData(new[] { 1, 3, 10 }, 0, 10, 3, 3)] // holes are looked past, as a listing would show them
    [InlineData(new[] { 1, 2, 60 }, 0, 2, 2, 2)] // a long run of missing numbers is the end
    public void A_store_that_cannot_list_is_probed_by_frame_number(int[] numbers, int declared, int length, int present, int mark)
    {
        using var f = new VideoFixture();
        // Entry names follow the four-digit pattern of the clip folders, since the name is all
        // there is to ask by.
        var entries = numbers.ToDictionary(n => $"{n:D4}.png", n => VideoFixture.Frame(n));
        // Doubled braces are literal ones in an interpolated string. A declared count of 0 leaves
        // the setting out altogether.
        entries["clip.json"] = System.Text.Encoding.UTF8.GetBytes(declared > 0 ? $"{{\"fps\": 10, \"frames\": {declared}}}" : "{\"fps\": 10}");
        // The store is given a way to read an entry and a way to ask whether it exists, but none
        // to list them, so the clip has to find its frames by trying numbers.
        var store = new DelegateVideoFrameStore("package/clip", e => entries.GetValueOrDefault(e), entries.ContainsKey);
        var clip = VideoClip.FromStore(store);

        Assert.Equal(length, clip.FrameCount);
        // Numbers 1, 3 and 10 give a length of 10 with only 3 entries present; the holes have no
        // entry but keep their place.
        Assert.Equal(present, Enumerable.Range(0, length).Count(i => clip.FrameEntry(i) != null));
        f.Player.Play(clip);
        // 0.2 s is where file 3 comes up. A clip of two frames has just reached its end there and
        // keeps file 2 on screen.
        f.Steps(4);
        Assert.Equal(VideoFixture.Mark(mark), f.ShownMark);
    }

    [Theory]
    [InlineData("{\"fps\": 0}", "not a usable frame rate")]
    [InlineData("{\"fps\": \"fast\"}", "not a usable frame rate")]
    [InlineData("{\"fps\": 0.001}", "not a usable frame rate")]
    [InlineData("{\"fps\": 1000}", "not a usable frame rate")]
    [InlineData("{\"audio\": \"../secret.ogg\"}", "not a file name beside the frames")]
    [InlineData("{\"audio\": \"gone.ogg\"}", "sound track 'gone.ogg' is missing")]
    public void Bad_settings_fall_back_with_a_warning(string json, string logged)
    {
        using var f = new VideoFixture();
        f.WriteClip("Video/odd", json, 1, 2);
        var clip = VideoClip.Load("Video/odd");

        Assert.Equal(2, clip.FrameCount);
        // The audio cases give no frame rate, so the default applies to them too. The values 0.001
        // and 1000 show that the usable range is bounded at both ends.
        Assert.Equal(VideoClip.DefaultFrameRate, clip.FrameRate);
        // A rejected or missing track leaves the clip silent but playable.
        Assert.Null(clip.AudioEntry);
        Assert.True(f.Log.Has(LogLevel.Warning, logged));
    }

    [Theory]
    // frame numbers on disk, counted frames, frames played, warning
    [InlineData(new[] { 1, 2, 3 }, 480, 3, "they stop after 3")]
    [InlineData(new[] { 1, 3 }, 6, 3, "they stop after 3")]
    [InlineData(new[] { 1, 2, 3 }, 2, 2, null)]
    [InlineData(new[] { 1, 3 }, 0, 3, null)]
    public void A_clip_cut_short_ends_at_its_last_frame(int[] numbers, int counted, int frames, string? warning)
    {
        using var f = new VideoFixture();
        f.WriteClip("Video/short", counted > 0 ? $"{{\"fps\": 10, \"frames\": {counted}}}" : "{\"fps\": 10}", numbers);
        var clip = VideoClip.Load("Video/short");
        // Numbers 1 and 3 with a count of 6 play as 3 frames: the hole inside is kept and the
        // absent tail is dropped. A count below the number of files cuts the clip short without a
        // warning.
        Assert.Equal(frames, clip.FrameCount);
        // Where no warning is expected, the common part of the message is searched for and must be
        // absent.
        Assert.Equal(warning != null, f.Log.Has(LogLevel.Warning, warning ?? "they stop after"));

        f.Player.Play(clip);
        // One step before the end: for three frames, 5 steps are 0.25 s of 0.3 s. Two more lead to
        // 0.35 s, so neither check falls exactly on the end, where float rounding could decide it.
        f.Steps(frames * 2 - 1);
        Assert.Equal(0, f.Finished);
        f.Steps(2);
        Assert.Equal(1, f.Finished);
        Assert.Equal(VideoFixture.Mark(frames), f.ShownMark);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    [InlineData(100)]
    public void A_truncated_jpeg_frame_does_not_stop_the_clip(int keepPercent)
    {
        using var f = new VideoFixture();
        f.WriteClip("Video/cut", "{\"fps\": 10}", 1, 3);
        var jpeg = JpegFrame();
        // Keeps the first part of the file and at least one byte, so the entry is never empty; at
        // 100 percent it is whole.
        f.Write("Video/cut/0002.jpg", jpeg[..Math.Max(1, jpeg.Length * keepPercent / 100)]);
        var clip = VideoClip.Load("Video/cut");
        // The extension can differ from frame to frame within one clip.
        Assert.Equal("0002.jpg", clip.FrameEntry(1));

        f.Player.Play(clip);
        // 0.25 s is in the middle of the third frame. What the JPEG itself showed is not checked,
        // only that the clip gets past it.
        f.Steps(5);
        Assert.Equal(VideoFixture.Mark(3), f.ShownMark);
        f.Steps(2);
        Assert.Equal(1, f.Finished);
    }

    /// <summary>
    /// Makes a solid 64 × 64 JPEG. Raylib's ExportImage picks the format from the file extension
    /// and writes to disk, so the bytes take a detour through a uniquely named temporary file.
    /// </summary>
    private static unsafe byte[] JpegFrame()
    {
        var pixels = Enumerable.Repeat(new Color32(200, 100, 50, 255), 64 * 64).ToArray();
        var path = Path.Combine(Path.GetTempPath(), $"video-test-{Guid.NewGuid():N}.jpg");
        // Raylib reads the pixels through a raw pointer, so the array has to stay pinned for the
        // whole export or the garbage collector could move it. The image only borrows this memory
        // and must not be unloaded through Raylib.
        fixed (Color32* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = 64, Height = 64, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            Assert.True(Raylib_cs.Raylib.ExportImage(image, path));
        }
        // The temporary file is removed even if reading it fails.
        try { return File.ReadAllBytes(path); }
        finally { File.Delete(path); }
    }
}
