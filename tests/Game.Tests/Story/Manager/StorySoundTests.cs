/*
 * Drives StorySound against a recording sink and checks music, effect and voice handling over
 * time. PlayBGM and PlayEffect take a sound row, and Update moves running fades on by the seconds
 * given. A column holding "1" starts a two-second fade-out instead of naming a sound; during it
 * the volume is setting × remaining seconds × 0.5.
 */
using Brindle;
using Xunit;

public class StorySoundTests
{
    private sealed class Recorder : IStorySoundSink
    {
        /// <summary>
        /// The settings are what StorySound reads, the volumes what it last wrote. Music and
        /// effects start at different values, so mixing up the two channels would show.
        /// </summary>
        public float BGMSetting = 0.8f, EffectSetting = 0.6f, BGMVolume = 0.8f, EffectVolume = 0.6f;
        public string? BGM, Effect, Voice;
        /// <summary>
        /// Only plays and stops are listed; volume changes are not, so a fade can run without
        /// adding entries.
        /// </summary>
        public List<string> Calls = new();
        public float GetBGMSetting() => BGMSetting;
        public float GetEffectSetting() => EffectSetting;
        public void SetBGMVolume(float volume) => BGMVolume = volume;
        public void SetEffectVolume(float volume) => EffectVolume = volume;
        public void PlayBGM(string name) { BGM = name; Calls.Add("bgm " + name); }
        public void StopBGM() { BGM = null; Calls.Add("stop bgm"); }
        public void PlayEffect(string name, float volume) { Effect = name; Calls.Add($"sfx {name} {volume}"); }
        public void StopEffect() { Effect = null; Calls.Add("stop sfx"); }
        public void PlayVoice(string name) { Voice = name; Calls.Add("voice " + name); }
        public void StopVoice() { Voice = null; Calls.Add("stop voice"); }
    }

    [Fact]
    public void MusicFadeLowersWithTheRemainingTimeThenStopsAtTheSetting()
    {
        var sink = new Recorder();
        var sound = new StorySound(sink);
        // The theme goes straight into the sink, so the fade has to work on music that StorySound
        // did not start itself.
        sink.PlayBGM("theme");
        sound.PlayBGM(new VNSoundData { BGM = "1" });
        sound.Update(0.5f);
        // 1.5 of 2 seconds remain: 0.8 × 1.5 × 0.5 = 0.6. After the next second 0.5 remains,
        // giving 0.2.
        Assert.Equal(0.8f * 1.5f * 0.5f, sink.BGMVolume, 4);
        sound.Update(1.0f);
        Assert.Equal(0.8f * 0.5f * 0.5f, sink.BGMVolume, 4);
        Assert.Equal("theme", sink.BGM);
        // The total is now 2.1 seconds, past the end: the music stops and the volume returns to
        // 0.8, ready for the next track.
        sound.Update(0.6f);
        Assert.Null(sink.BGM);
        Assert.Equal(0.8f, sink.BGMVolume, 4);
        Assert.False(sound.IsBGMFading);
    }

    [Fact]
    public void NewMusicCutsARunningFadeAndPlaysAtTheSetting()
    {
        var sink = new Recorder();
        var sound = new StorySound(sink);
        sink.PlayBGM("theme");
        sound.PlayBGM(new VNSoundData { BGM = "1" });
        sound.Update(1.0f);
        sound.PlayBGM(new VNSoundData { BGM = "rain" });
        Assert.Equal("rain", sink.BGM);
        Assert.Equal(0.8f, sink.BGMVolume, 4);
        // The cut fade adds a single stop before the new track, and the fade row itself adds no
        // entry.
        Assert.Equal(new[] { "bgm theme", "stop bgm", "bgm rain" }, sink.Calls);
        sound.Update(5f);
        Assert.Equal("rain", sink.BGM); // no fade left to stop it
    }

    [Fact]
    public void EmptyMusicColumnLeavesTheMusicAlone()
    {
        var sink = new Recorder();
        var sound = new StorySound(sink);
        sound.PlayBGM(new VNSoundData());
        Assert.Empty(sink.Calls);
    }

    [Fact]
    public void VoiceDucksTheMusicToHalfAndTheNextLineRestoresIt()
    {
        var sink = new Recorder();
        var sound = new StorySound(sink);
        sound.PlayEffect(new VNSoundData { VOICE = "v_001" });
        // Half of the 0.8 setting. The next row has no voice, which stops the old one and lifts
        // the music back to 0.8.
        Assert.Equal(0.4f, sink.BGMVolume, 4);
        Assert.Equal("v_001", sink.Voice);
        sound.PlayEffect(new VNSoundData());
        Assert.Equal(0.8f, sink.BGMVolume, 4);
        Assert.Null(sink.Voice);
    }

    [Fact]
    public void VoiceDuringAMusicFadeLeavesTheFadeInCharge()
    {
        var sink = new Recorder();
        var sound = new StorySound(sink);
        sound.PlayBGM(new VNSoundData { BGM = "1" });
        // With 0.4 seconds left the music is at 0.8 × 0.4 × 0.5 = 0.16; ducking to 0.4 here would
        // make it louder in mid-fade.
        sound.Update(1.6f);
        float fading = sink.BGMVolume;
        sound.PlayEffect(new VNSoundData { VOICE = "v_002" });
        Assert.Equal(fading, sink.BGMVolume, 4);
    }

    [Fact]
    public void EffectPlaysAtFullVolumeAndFadesOnOne()
    {
        var sink = new Recorder();
        var sound = new StorySound(sink);
        sound.PlayEffect(new VNSoundData { SFX = "door" });
        // The effect is played at 1, not at the 0.6 setting; the setting acts through the channel
        // volume, as the fade below shows: 0.6 × 1.0 × 0.5 = 0.3.
        Assert.Contains("sfx door 1", sink.Calls);
        sound.PlayEffect(new VNSoundData { SFX = "1" });
        sound.Update(1.0f);
        Assert.Equal(0.6f * 1.0f * 0.5f, sink.EffectVolume, 4);
        sound.Update(1.1f);
        Assert.Null(sink.Effect);
        Assert.Equal(0.6f, sink.EffectVolume, 4);
    }
}
