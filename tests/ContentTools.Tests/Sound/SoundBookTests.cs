/*
 * Generates every sound of SoundBook.All once and checks the result from several sides: files
 * present, levels, loop seam, loudness, total size and repeatability. xUnit builds one
 * GeneratedSounds before the first test of the class, hands it to each test instance and disposes
 * it at the end. The tests share its folder and its Made list, so they must only read them.
 */
using ContentTools.Sound;
using Xunit;

namespace ContentTools.Tests.Sound;

/// <summary>The whole sound list, generated once into a temporary content tree.</summary>
public sealed class GeneratedSounds : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "sound-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Keeps entry and result together, so that tests can compare the written list or a second run
    /// with what was made here.
    /// </summary>
    public readonly List<(SoundEntry Entry, SoundFile File)> Made;

    public GeneratedSounds() => Made = SoundBook.Generate(Root);

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public class SoundBookTests(GeneratedSounds sounds) : IClassFixture<GeneratedSounds>
{
    /// <summary>
    /// Takes the first path of a music entry, which the music tests decode as ogg. The theory data
    /// comes from the static list and not from the disk, as xUnit may ask for it before the fixture
    /// has run.
    /// </summary>
    public static TheoryData<string> MusicFiles => new(SoundBook.All.Where(e => e.Kind == "music").Select(e => e.Paths[0]));
    public static TheoryData<string> AllFiles => new(SoundBook.All.SelectMany(e => e.Paths));

    [Fact]
    public void EverySoundTheGameNamesIsMade()
    {
        // Goes by the names in the game's own enum, so a new effect there fails this test until a
        // sound is made for it. TOASTSTING is added by hand.
        foreach (var name in Enum.GetNames<SoundManager.kSFX>().Append("TOASTSTING"))
        {
            Assert.True(File.Exists(Path.Combine(sounds.Root, "sfx", name + SoundManager.kEFFECT_EXTENSION)), $"sfx/{name}");
            // An effect is needed twice: in the content folder and under app, at the path the
            // game's constants give.
            Assert.True(File.Exists(Path.Combine(sounds.Root, "app", SoundManager.kEFFECT_ROOT_PATH + name + ".wav")), $"application copy of {name}");
        }
        Assert.True(File.Exists(Path.Combine(sounds.Root, "app", SoundManager.kBGM_ROOT_PATH + SoundManager.kBGM.TITLE + ".ogg")));
        Assert.True(File.Exists(Path.Combine(sounds.Root, "bgm", SoundManager.kBGM.LOBBY + SoundManager.kBGM_EXTENSION)));
        foreach (var mood in new[] { "calm", "tender", "tense" })
            Assert.True(File.Exists(Path.Combine(sounds.Root, "bgm", mood + ".ogg")), mood);
        Assert.True(SoundBook.All.Count(e => e.Kind == "voice") >= 5);
    }

    [Fact]
    public void TheListForWritersNamesEverySoundWithItsLength()
    {
        var md = File.ReadAllText(Path.Combine(sounds.Root, "SOUND.md"));
        // Lengths are written with one decimal and a point whatever the machine's language, so 3
        // seconds reads 3.0 s.
        foreach (var (e, f) in sounds.Made)
            Assert.Contains($"| `{e.Name}` | {f.Seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s |", md);
        // Names must be unique, as the repeatability test below looks entries up with Single.
        Assert.Equal(SoundBook.All.Count, SoundBook.All.Select(e => e.Name).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(AllFiles))]
    public void EveryFileDecodesWithoutClipping(string path)
    {
        var bytes = File.ReadAllBytes(Path.Combine(sounds.Root, path));
        var pcm = Decoded.Load(bytes, Path.GetExtension(path));
        Assert.True(pcm.Frames > 0);
        Assert.True(pcm.Peak < 1.0f, $"{path}: peak {pcm.Peak}");
        // -1 dBFS is 10^(-1/20), about 0.8913; the limit leaves a little room for rounding. Ogg
        // files only have to stay below full scale, because lossy coding can shift a peak.
        if (path.EndsWith(".wav")) Assert.True(pcm.Peak <= 0.8915f, $"{path}: peak {pcm.Peak} is above -1 dBFS");
        // Catches a file that decodes but holds next to nothing: 0.05 is about -26 dBFS.
        Assert.True(pcm.Peak > 0.05f, $"{path} is nearly silent");
    }

    [Theory]
    [MemberData(nameof(MusicFiles))]
    public void MusicLoopsWithoutASeam(string path)
    {
        var pcm = Decoded.Load(File.ReadAllBytes(Path.Combine(sounds.Root, path)), ".ogg");
        double seconds = pcm.Frames / (double)pcm.Rate;
        Assert.InRange(seconds, 30, 60);
        // Must hold before the loop, which steps through the samples with a fixed stride of 2.
        Assert.Equal(2, pcm.Channels);
        for (int c = 0; c < pcm.Channels; c++)
        {
            // Neighbouring frames give one step fewer than there are frames.
            var steps = new float[pcm.Frames - 1];
            for (int i = 1; i < pcm.Frames; i++)
                steps[i - 1] = MathF.Abs(pcm.Interleaved[i * 2 + c] - pcm.Interleaved[(i - 1) * 2 + c]);
            Array.Sort(steps);
            // When the track repeats, the last frame is followed by the first, so this is the jump
            // heard at the loop. In a 30 s track at 44100 Hz there are 1,322,999 steps, and the
            // seam may not exceed the one at sorted position 1,309,769.
            float seam = MathF.Abs(pcm.Interleaved[c] - pcm.Interleaved[(pcm.Frames - 1) * 2 + c]);
            // Last sample to first is no bigger a step than the track itself takes, short of its sharpest 1 %.
            Assert.True(seam <= steps[(int)(steps.Length * 0.99)], $"{path} channel {c}: seam step {seam}, 99th percentile {steps[(int)(steps.Length * 0.99)]}");
        }
    }

    [Theory]
    [MemberData(nameof(MusicFiles))]
    public void MusicSitsNearTheTargetLoudness(string path)
    {
        var pcm = Decoded.Load(File.ReadAllBytes(Path.Combine(sounds.Root, path)), ".ogg");
        // Splits the alternating samples into one array per channel, the form the loudness
        // measurement takes.
        var ch = Enumerable.Range(0, pcm.Channels)
            .Select(c => Enumerable.Range(0, pcm.Frames).Select(i => (double)pcm.Interleaved[i * pcm.Channels + c]).ToArray()).ToArray();
        Assert.InRange(ContentTools.Sound.Synth.Loudness.Lufs(ch, pcm.Rate), SoundBook.kTARGET_LUFS - 1.5, SoundBook.kTARGET_LUFS + 1.5);
    }

    [Fact]
    public void TheWholeSetStaysSmall()
    {
        // Counts everything under the folder, including the app copies and SOUND.md, against
        // 26,214,400 bytes.
        long bytes = Directory.GetFiles(sounds.Root, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.True(bytes < 25L * 1024 * 1024, $"{bytes / 1048576.0:0.0} MB");
    }

    [Theory]
    [InlineData("tense")]
    [InlineData("CONFIRM")]
    [InlineData("door")]
    [InlineData("rain")]
    [InlineData("v5_hm")]
    public void TheSameSoundComesOutByteForByte(string name)
    {
        var entry = SoundBook.All.Single(e => e.Name == name);
        // Makes the sound a second time and compares it with the fixture's bytes, so a clock or an
        // unseeded random number in the synthesis would show up here.
        var again = entry.Make(entry);
        var first = sounds.Made.Single(m => m.Entry.Name == name).File;
        Assert.Equal(first.Bytes, again.Bytes);
    }

    [Fact]
    public void TheCommandRefusesBadUsage()
    {
        var err = new StringWriter();
        Assert.Equal(2, SoundCommand.Run([], TextWriter.Null, err));
        Assert.Contains("usage", err.ToString());
    }
}
