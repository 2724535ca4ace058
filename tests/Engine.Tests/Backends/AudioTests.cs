/*
 * Checks audio without an output device: how long a sound is, which files become clips, which
 * clips stream, and how an AudioSource keeps time. Wav and OggHeaders build their files in memory,
 * so the expected lengths follow from the numbers passed in. The playback tests step a
 * HeadlessScene in frames of 1/60 s, so positions come from counting frames and not from real
 * time. The audio system and the log are static, so the constructor and Dispose reset the one and
 * hook and unhook the other around each test.
 */
using System.Buffers.Binary;
using Xunit;

namespace Engine.Tests.Backends;

/// <summary>Sound without a device: lengths from the files' headers, and sources that keep time silently.</summary>
public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this list starts empty and holds what was
    /// logged since the constructor ran.
    /// </summary>
    private readonly List<(LogLevel Level, string Message)> _log = new();

    public AudioTests()
    {
        AudioSystem.Shutdown(); // silent
        Log.AddSink(Sink);
    }

    public void Dispose()
    {
        // The log outlives the test, so the sink has to come off again or later tests would keep
        // writing into this instance's list.
        Log.RemoveSink(Sink);
        AudioSystem.Shutdown();
    }

    private void Sink(LogLevel level, string message) => _log.Add((level, message));

    /// <summary>A PCM WAV file of silence.</summary>
    internal static byte[] Wav(int sampleRate, int channels, int frames, int bits = 16)
    {
        // Bytes per frame across all channels: 2 channels of 16 bits give 4, so 22050 frames make
        // 88200 bytes of data.
        int blockAlign = channels * bits / 8;
        int dataSize = frames * blockAlign;
        var d = new byte[44 + dataSize];
        "RIFF"u8.CopyTo(d);
        // The RIFF size leaves out its own 8-byte tag and length, hence 36 and not 44 on top of
        // the data.
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(4), 36 + dataSize);
        "WAVEfmt "u8.CopyTo(d.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(24), sampleRate);
        // Bytes per second, which turns the data size into a length: at 44100 Hz stereo 16-bit
        // this is 176400, and 88200 / 176400 = 0.5 s.
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(28), sampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(32), (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(34), (short)bits);
        "data"u8.CopyTo(d.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(40), dataSize);
        return d;
    }

    /// <summary>The first and last pages of an Ogg Vorbis stream: enough for its length, not for playing.</summary>
    private static byte[] OggHeaders(int sampleRate, long samples)
    {
        var first = new byte[27 + 1 + 30];
        "OggS"u8.CopyTo(first);
        first[5] = 2; // beginning of stream
        // One segment of 30 bytes, so the page body runs from byte 28 to the end of the array.
        first[26] = 1;
        first[27] = 30;
        first[28] = 1;
        "vorbis"u8.CopyTo(first.AsSpan(29));
        first[39] = 2; // channels
        // The rate follows the type byte, "vorbis", four version bytes left at zero and the
        // channel count: 28 + 1 + 6 + 4 + 1 = 40.
        BinaryPrimitives.WriteInt32LittleEndian(first.AsSpan(40), sampleRate);
        var last = new byte[27 + 1 + 4];
        "OggS"u8.CopyTo(last);
        last[5] = 4; // end of stream
        // The granule position of the last page is the total sample count; divided by the rate
        // from the first page it gives the length.
        BinaryPrimitives.WriteInt64LittleEndian(last.AsSpan(6), samples);
        last[26] = 1;
        last[27] = 4;
        // The 100 zero bytes keep the two pages apart, so the last page can't be found by simply
        // reading on from the end of the first.
        return [.. first, .. new byte[100], .. last];
    }

    [Theory]
    [InlineData(44100, 2, 22050, 0.5)]
    [InlineData(22050, 1, 22050, 1.0)]
    [InlineData(48000, 2, 144000, 3.0)]
    public void A_wav_length_comes_from_its_headers_and_from_decoding_alike(int rate, int channels, int frames, double seconds)
    {
        var wav = Wav(rate, channels, frames);
        Assert.Equal(seconds, AudioInfo.WavLength(wav)!.Value, 6);
        // Decoding must agree with the header reading to six decimals, so a change to either path
        // that shifts the length shows up here.
        Assert.Equal(seconds, SilentAudioBackend.DecodedLength(wav, ".wav")!.Value, 6);
    }

    [Fact]
    public void A_wav_cut_short_plays_what_it_holds()
    {
        var wav = Wav(8000, 1, 8000); // 1 s, 16-bit mono
        // The header still promises 16000 bytes but only 4000 remain: 2000 frames at 8000 Hz are
        // 0.25 s, so the length must come from the bytes present.
        var cut = wav.AsSpan(0, 44 + 4000).ToArray();
        Assert.Equal(0.25, AudioInfo.WavLength(cut)!.Value, 6);
    }

    [Fact]
    public void An_ogg_length_comes_from_the_rate_and_the_last_granule()
    {
        Assert.Equal(2.5, AudioInfo.OggLength(OggHeaders(44100, 110250))!.Value, 6);
    }

    /// <summary>
    /// The first row has no RIFF tag at all; the second starts like Ogg but ends after 6 bytes,
    /// well short of a 27-byte page header.
    /// </summary>
    [Theory]
    [InlineData(".wav", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 })]
    [InlineData(".ogg", new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0 })]
    public void A_damaged_sound_is_reported_and_gives_no_clip(string extension, byte[] data)
    {
        Assert.Null(AudioClip.FromBytes("broken", data, extension));
        Assert.Contains(_log, e => e.Level == LogLevel.Error && e.Message.Contains("broken") && e.Message.Contains("damaged"));
    }

    [Fact]
    public void An_unsupported_kind_of_file_is_refused_by_name()
    {
        // The bytes are a valid WAV, so the refusal can come only from the extension.
        Assert.Null(AudioClip.FromBytes("theme", Wav(8000, 1, 800), ".flac"));
        Assert.Contains(_log, e => e.Level == LogLevel.Error && e.Message.Contains(".flac"));
    }

    /// <summary>
    /// For WAV the length decides, with the limit somewhere between 0.1 s and 12 s; Ogg streams
    /// even at half a second.
    /// </summary>
    [Theory]
    [InlineData(".wav", 0.1, false)]
    [InlineData(".wav", 12.0, true)]
    [InlineData(".ogg", 0.5, true)]
    [InlineData(".ogg", 30.0, true)]
    public void Music_and_long_clips_stream_and_short_effects_do_not(string extension, double seconds, bool streamed)
    {
        var data = extension == ".ogg" ? OggHeaders(8000, (long)(seconds * 8000)) : Wav(8000, 1, (int)(seconds * 8000));
        var clip = AudioClip.FromBytes("clip", data, extension)!;
        Assert.Equal(streamed, clip.IsStreamed);
        Assert.Equal((float)seconds, clip.Length, 3);
    }

    [Fact]
    public void A_silent_source_keeps_time_and_stops_at_the_end_of_its_clip()
    {
        using var s = new HeadlessScene();
        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.Clip = AudioClip.FromBytes("half", Wav(8000, 1, 4000), ".wav"); // 0.5 s
        source.Play();
        // 15 frames of 1/60 s are 0.25 s, half of the clip.
        s.Frames(15, 1f / 60f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 3);
        // 31 frames in total make about 0.517 s, just past the 0.5 s end; a finished source goes
        // back to time 0 and does not stay at the end.
        s.Frames(16, 1f / 60f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_source_wraps_around_and_pausing_holds_its_place()
    {
        using var s = new HeadlessScene();
        var source = new SceneObject("loop").AddComponent<AudioSource>();
        source.Clip = AudioClip.FromBytes("half", Wav(8000, 1, 4000), ".wav");
        source.Loop = true;
        source.Play();
        s.Frames(36, 1f / 60f); // 0.6 s
        Assert.True(source.IsPlaying);
        // 0.6 s played less one full pass of 0.5 s leaves 0.1 s, so the overshoot is carried into
        // the next pass and not dropped.
        Assert.Equal(0.1f, source.Time, 3);
        source.Pause();
        s.Frames(30, 1f / 60f);
        Assert.True(source.IsPaused);
        Assert.Equal(0.1f, source.Time, 3);
        source.UnPause();
        // Six more frames add 0.1 s to the held position; the 30 paused frames must not count.
        s.Frames(6, 1f / 60f);
        Assert.Equal(0.2f, source.Time, 3);
    }

    [Fact]
    public void One_shots_overlap_and_each_ends_on_its_own()
    {
        using var s = new HeadlessScene();
        var source = new SceneObject("sfx").AddComponent<AudioSource>();
        var shortOne = AudioClip.FromBytes("a", Wav(8000, 1, 800), ".wav");  // 0.1 s
        var longerOne = AudioClip.FromBytes("b", Wav(8000, 1, 2400), ".wav"); // 0.3 s
        source.PlayOneShot(shortOne);
        source.PlayOneShot(longerOne);
        // At 0.2 s the first shot is over and the second still has 0.1 s to go, so the source
        // counts as playing while any shot remains.
        s.Frames(12, 1f / 60f); // 0.2 s
        Assert.True(source.IsPlaying);
        // 19 frames in total are about 0.317 s, past the end of the longer shot.
        s.Frames(7, 1f / 60f);
        Assert.False(source.IsPlaying);
    }
}
