/*
 * Pins down how SoundManager drives its audio sources for music, interface effects, story effects
 * and voices. A typical test builds a SoundScene, registers sound files or makes silent clips,
 * calls the manager, lets game time pass with Frames and then reads the sources themselves. The
 * timing checks count on 60 frames being about one second, so frame counts and clip lengths must
 * be changed together. Where loading is tested, the length of a SoundFiles file can tell which
 * file was picked.
 */
using Engine;
using Xunit;

namespace Game.Tests.Sound;

public sealed class SoundManagerTests
{
    private static AudioClip Clip(string name, float seconds) => AudioClip.CreateSilent(name, seconds);

    [Fact]
    public void Returning_to_the_lobby_while_its_music_plays_does_not_restart_it()
    {
        using var s = new SoundScene();
        // 30 seconds is long enough for the position to stay near 1 after 60 frames without
        // looping round.
        s.AddBundle(kBUNDLE.BGM, "Sounds/BGM/LOBBY.ogg", SoundFiles.Ogg(30f));
        s.AddResource("Sounds/BGM/TITLE.wav", SoundFiles.Wav(2f));

        s.Sound.CheckPlayBGM(kBUNDLE.BGM, SoundManager.kBGM.LOBBY);
        var lobby = s.BGM.Clip;
        Assert.Equal("LOBBY", lobby?.Name);
        Assert.True(s.BGM.Loop);
        s.Frames(60);

        s.Sound.CheckPlayBGM(kBUNDLE.BGM, SoundManager.kBGM.LOBBY);
        Assert.Same(lobby, s.BGM.Clip);
        // A restart would put the position back to 0; about 1 second shows that the track ran on.
        Assert.InRange(s.BGM.Time, 0.9f, 1.1f);

        s.Sound.CheckPlayBGM(SoundManager.kBGM.TITLE);
        Assert.Equal("TITLE", s.BGM.Clip?.Name);
        Assert.Equal(0f, s.BGM.Time);
        Assert.True(s.BGM.IsPlaying);
    }

    [Fact]
    public void Music_loops_and_a_new_track_starts_from_its_beginning()
    {
        using var s = new SoundScene();
        s.Sound.PlayBGM(Clip("A", 0.5f));
        // 45 frames are 0.75 seconds; on a 0.5 second loop that is one full round and 0.25 more.
        s.Frames(45);
        Assert.True(s.BGM.IsPlaying);
        Assert.InRange(s.BGM.Time, 0.2f, 0.3f);

        s.Sound.SetBGMLoopChange();
        Assert.False(s.BGM.Loop);
        // With looping off, 0.25 plus 0.5 seconds passes the end of the clip, so the music stops
        // by itself.
        s.Frames(30);
        Assert.False(s.BGM.IsPlaying);

        s.Sound.PlayBGM(Clip("B", 3f));
        // A new track turns looping back on, although SetBGMLoopChange had turned it off.
        Assert.Equal(("B", true, 0f), (s.BGM.Clip?.Name, s.BGM.Loop, s.BGM.Time));
    }

    [Fact]
    public void Stopping_paused_music_does_nothing_and_resuming_continues_it()
    {
        using var s = new SoundScene();
        s.Sound.PlayBGM(Clip("A", 5f));
        s.Frames(60);
        s.Sound.PauseBGM();
        s.Frames(60);

        // While the music is paused, StopBGM must leave clip and position alone, or ResumeBGM
        // below would have nothing to continue.
        s.Sound.StopBGM();
        Assert.NotNull(s.BGM.Clip);
        Assert.True(s.BGM.IsPaused);

        s.Sound.ResumeBGM();
        Assert.True(s.BGM.IsPlaying);
        // The 60 paused frames do not count: the position is still the 1 second reached before the
        // pause.
        Assert.InRange(s.BGM.Time, 0.9f, 1.1f);

        s.Sound.StopBGM();
        Assert.Null(s.BGM.Clip);
        Assert.False(s.BGM.IsPlaying);
        // PlayBGM without arguments plays the clip the source holds; the stop has removed it, so
        // nothing starts.
        s.Sound.PlayBGM();
        Assert.False(s.BGM.IsPlaying);
    }

    [Fact]
    public void With_effects_off_an_effect_does_not_touch_the_source()
    {
        using var s = new SoundScene();
        s.Sound.SetEffectVolume(0f);
        s.Sound.PlayEffect(Clip("CONFIRM", 0.5f), 0.5f);
        Assert.False(s.Effect.IsPlaying);
        Assert.Equal(0f, s.Effect.Volume);

        s.Sound.SetStoryEffectVolume(0f);
        s.Sound.PlayStoryEffect(Clip("RAIN", 0.5f), 0.5f);
        Assert.Null(s.StoryEffect.Clip);
        Assert.Equal(0f, s.StoryEffect.Volume);
    }

    /// <summary>
    /// A volume argument other than 1 is written to the source and so affects later effects too. An
    /// argument of 1 leaves the source as it is, so the second call plays at 0.4, not at full
    /// volume.
    /// </summary>
    [Fact]
    public void An_effect_volume_other_than_one_stays_on_the_source()
    {
        using var s = new SoundScene();
        s.Sound.PlayEffect(Clip("CONFIRM", 0.5f), 0.4f);
        Assert.Equal(0.4f, s.Sound.GetEffectVolume());
        s.Sound.PlayEffect(Clip("CANCEL", 0.5f), 1f);
        Assert.Equal(0.4f, s.Effect.Volume);
    }

    [Fact]
    public void Interface_effects_overlap_and_story_effects_replace_each_other()
    {
        using var s = new SoundScene();
        s.Sound.PlayEffect(Clip("LONG", 1f));
        s.Sound.PlayStoryEffect(Clip("LONG", 1f));
        // The short sounds start at 0.1 seconds and end at 0.4. The first checks come at 0.6, when
        // a long sound that was not cut still plays until 1.0, and the last check comes at 1.1.
        s.Frames(6);
        s.Sound.PlayEffect(Clip("SHORT", 0.3f));
        var shortStory = Clip("SHORT", 0.3f);
        s.Sound.PlayStoryEffect(shortStory);
        s.Frames(30);

        // The short sounds have ended; the long interface effect still sounds, the long story effect was cut.
        Assert.True(s.Effect.IsPlaying);
        Assert.False(s.StoryEffect.IsPlaying);
        Assert.Same(shortStory, s.StoryEffect.Clip);
        s.Frames(30);
        Assert.False(s.Effect.IsPlaying);
    }

    [Fact]
    public void The_same_story_effect_twice_starts_again_from_its_beginning()
    {
        using var s = new SoundScene();
        s.AddBundle(kBUNDLE.SFX, "Sounds/SFX/KNOCK.wav", SoundFiles.Wav(1f));
        s.Sound.PlayStoryEffect(kBUNDLE.SFX, "KNOCK");
        var first = s.StoryEffect.Clip;
        s.Frames(30);
        Assert.InRange(s.StoryEffect.Time, 0.45f, 0.55f);

        s.Sound.PlayStoryEffect(kBUNDLE.SFX, "KNOCK");
        Assert.Same(first, s.StoryEffect.Clip);
        Assert.Equal(0f, s.StoryEffect.Time);
        // 48 frames are 0.8 seconds, inside the 1 second clip. Without the restart at 0.5 the
        // sound would have ended by now.
        s.Frames(48);
        Assert.True(s.StoryEffect.IsPlaying);
    }

    /// <summary>
    /// An enum value or a package sound's name is looked up under Sounds/SFX, while a story effect
    /// given as a lone string uses that string as the path from the resource root.
    /// </summary>
    [Fact]
    public void Effects_load_from_resources_and_packages_at_their_root_paths()
    {
        using var s = new SoundScene();
        s.AddResource("Sounds/SFX/CONFIRM.wav", SoundFiles.Wav(0.25f));
        s.AddBundle(kBUNDLE.SFX, "Sounds/SFX/REWARD.wav", SoundFiles.Wav(0.5f));
        s.AddBundle(kBUNDLE.SFX, "Sounds/SFX/THUNDER.wav", SoundFiles.Wav(2f));
        s.AddResource("Story/RAIN.wav", SoundFiles.Wav(1.5f));

        s.Sound.PlayEffect(SoundManager.kSFX.CONFIRM);
        Assert.True(s.Effect.IsPlaying);
        // 20 frames are about 0.33 seconds: past the end of the 0.25 second file here, but inside
        // the 0.5 second one played next.
        s.Frames(20);
        Assert.False(s.Effect.IsPlaying);

        s.Sound.PlayEffect(kBUNDLE.SFX, SoundManager.kSFX.REWARD);
        s.Frames(20);
        Assert.True(s.Effect.IsPlaying);

        s.Sound.PlayStoryEffect(kBUNDLE.SFX, "THUNDER");
        Assert.Equal(2f, s.StoryEffect.Clip!.Length, 3);
        s.Sound.PlayStoryEffect("Story/RAIN");
        Assert.Equal(1.5f, s.StoryEffect.Clip!.Length, 3);
    }

    [Fact]
    public void Effect_clips_are_cached_by_name_alone_across_sources()
    {
        using var s = new SoundScene();
        s.AddResource("Sounds/SFX/DOOR.wav", SoundFiles.Wav(0.25f));
        s.AddBundle(kBUNDLE.SFX, "Sounds/SFX/DOOR.wav", SoundFiles.Wav(1f));

        s.Sound.PlayEffect("DOOR");
        s.Sound.PlayStoryEffect(kBUNDLE.SFX, "DOOR");
        // The package file lasts 1 second. Getting 0.25 shows that the clip PlayEffect loaded from
        // resources was reused, so the source that loads a name first decides what both kinds of
        // effect play.
        Assert.Equal(0.25f, s.StoryEffect.Clip!.Length, 3);
    }

    [Fact]
    public void A_failed_load_stays_missing_until_cleared()
    {
        using var s = new SoundScene();
        using var log = new LogCapture();
        s.Sound.PlayBGM("LATE");
        s.Sound.PlayEffect("LATE");
        Assert.False(s.BGM.IsPlaying);
        Assert.Equal(2, log.Errors.Count());

        s.AddResource("Sounds/BGM/LATE.wav", SoundFiles.Wav(1f));
        s.AddResource("Sounds/SFX/LATE.wav", SoundFiles.Wav(1f));
        s.Sound.PlayBGM("LATE");
        s.Sound.PlayEffect("LATE");
        Assert.False(s.BGM.IsPlaying);
        Assert.False(s.Effect.IsPlaying);
        // The files exist now, but the failures are remembered: no second load is tried, so the
        // error count stays at 2.
        Assert.Equal(2, log.Errors.Count());

        // Clear forgets the remembered failures, for music and effects alike, so the next calls
        // load again.
        s.Sound.Clear();
        s.Sound.PlayBGM("LATE");
        s.Sound.PlayEffect("LATE");
        Assert.True(s.BGM.IsPlaying);
        Assert.True(s.Effect.IsPlaying);
    }

    /// <summary>
    /// With either type the files are registered, yet the manager plays nothing, and PlayVoice
    /// returns 0 as it does for a missing voice.
    /// </summary>
    [Theory]
    [InlineData(AssetBundleSetting.kBUNDLE_TYPE.None)]
    [InlineData(AssetBundleSetting.kBUNDLE_TYPE.Local)]
    public void Package_sounds_are_silent_unless_packages_come_from_the_server(AssetBundleSetting.kBUNDLE_TYPE type)
    {
        using var s = new SoundScene();
        AssetBundleSetting.Instance = new AssetBundleSetting { m_BundleType = type };
        s.AddBundle(kBUNDLE.BGM, "Sounds/BGM/LOBBY.ogg", SoundFiles.Ogg(30f));
        s.AddBundle(kBUNDLE.VOICE, "Sounds/VOICE/v1.wav", SoundFiles.Wav(1f));

        s.Sound.PlayBGM(kBUNDLE.BGM, SoundManager.kBGM.LOBBY);
        Assert.False(s.BGM.IsPlaying);
        Assert.Equal(0f, s.Sound.PlayVoice(kBUNDLE.VOICE, "v1", ".wav", false));
    }

    [Fact]
    public void A_voice_without_overlap_stops_the_running_line_and_returns_the_new_length()
    {
        using var s = new SoundScene(twoVoices: true);
        s.AddBundle(kBUNDLE.VOICE, "Sounds/VOICE/first.wav", SoundFiles.Wav(2f));
        s.AddBundle(kBUNDLE.VOICE, "Sounds/VOICE/second.wav", SoundFiles.Wav(0.5f));

        Assert.Equal(2f, s.Sound.PlayVoice(kBUNDLE.VOICE, "first", ".wav", false), 3);
        s.Frames(6);
        Assert.Equal(0.5f, s.Sound.PlayVoice(kBUNDLE.VOICE, "second", ".wav", false), 3);

        // There are two sources, so exactly one playing shows that the first line was stopped and
        // not left to overlap.
        Assert.Equal(1, new[] { s.Voice, s.Voice2! }.Count(v => v.IsPlaying));
        // 36 frames are 0.6 seconds, enough for the 0.5 second line, while the 2 second line would
        // still be running.
        s.Frames(36);
        Assert.False(s.Sound.IsPlayVoice());
    }

    [Fact]
    public void Overlapping_voices_take_a_free_source_and_the_first_when_all_are_busy()
    {
        using var s = new SoundScene(twoVoices: true);
        s.AddResource("Sounds/VOICE/a.wav", SoundFiles.Wav(1f));
        s.AddResource("Sounds/VOICE/b.wav", SoundFiles.Wav(1f));
        s.AddResource("Sounds/VOICE/c.wav", SoundFiles.Wav(1f));

        s.Sound.PlayVoice("a", true);
        // Voice2 is taken first, then Voice. With both busy, the third voice replaces the one on
        // Voice, and Voice2 keeps its clip.
        Assert.Equal(("a", null), (s.Voice2!.Clip?.Name, s.Voice.Clip?.Name));
        s.Sound.PlayVoice("b", true);
        Assert.Equal("b", s.Voice.Clip?.Name);
        s.Sound.PlayVoice("c", true);
        Assert.Equal(("c", "a"), (s.Voice.Clip?.Name, s.Voice2.Clip?.Name));
        Assert.True(s.Voice.IsPlaying && s.Voice2.IsPlaying);

        s.Sound.StopVoice();
        Assert.False(s.Sound.IsPlayVoice());
        Assert.Null(s.Voice.Clip);
        Assert.Null(s.Voice2.Clip);
    }

    /// <summary>
    /// PlayVoice answers each of these cases with a length of 0 and does not throw: no such file,
    /// an empty name, a volume of 0, and no voice source.
    /// </summary>
    [Fact]
    public void A_voice_plays_nothing_when_off_missing_or_without_a_source()
    {
        using (var s = new SoundScene())
        {
            s.AddResource("Sounds/VOICE/a.wav", SoundFiles.Wav(1f));
            Assert.Equal(0f, s.Sound.PlayVoice("missing", false));
            Assert.Equal(0f, s.Sound.PlayVoice("", false));
            s.Sound.SetVoiceVolume(0f);
            Assert.Equal(0f, s.Sound.PlayVoice("a", false));
            Assert.False(s.Voice.IsPlaying);
        }
        using (var s = new SoundScene(initialise: false))
        {
            s.AddResource("Sounds/VOICE/a.wav", SoundFiles.Wav(1f));
            Assert.Equal(0f, s.Sound.PlayVoice("a", false));
        }
    }

    [Fact]
    public void Paused_voices_and_effects_keep_their_place()
    {
        using var s = new SoundScene();
        s.AddResource("Sounds/VOICE/a.wav", SoundFiles.Wav(1f));
        s.Sound.PlayVoice("a", false);
        s.Sound.PlayEffect(Clip("CONFIRM", 1f));
        s.Sound.PauseVoice();
        s.Sound.PauseEffect();
        // 90 frames are 1.5 seconds, longer than both clips, so they would have run out had the
        // pause not held them.
        s.Frames(90);
        Assert.False(s.Sound.IsPlayVoice());
        Assert.False(s.Effect.IsPlaying);

        s.Sound.ResumeVoice();
        s.Sound.ResumeEffect();
        Assert.True(s.Sound.IsPlayVoice());
        Assert.True(s.Effect.IsPlaying);
        // 66 frames are 1.1 seconds. The pause came at the very start, so the whole 1 second was
        // still to play.
        s.Frames(66);
        Assert.False(s.Sound.IsPlayVoice());
        Assert.False(s.Effect.IsPlaying);
    }

    /// <summary>
    /// PauseEffect on a source that is not playing clears its clip, so a later resume has no old
    /// sound to start.
    /// </summary>
    [Fact]
    public void Pausing_an_idle_effect_source_forgets_its_clip()
    {
        using var s = new SoundScene();
        s.Effect.Clip = Clip("OLD", 1f);
        s.Sound.PauseEffect();
        Assert.Null(s.Effect.Clip);
    }

    [Fact]
    public void The_settings_switches_set_every_volume()
    {
        using var s = new SoundScene(twoVoices: true);
        s.Sound.ApplySettingVolume(new SettingData { BGM_VOLUMN = 0f, SFX_VOLUMN = 0f });
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 0f }, new[] { s.BGM, s.Effect, s.StoryEffect, s.Voice, s.Voice2! }.Select(a => a.Volume));
        Assert.Equal(0f, s.Sound.GetBGMVolume());

        s.Sound.ApplySettingVolume(new SettingData { BGM_VOLUMN = 1f, SFX_VOLUMN = 0f });
        Assert.Equal((1f, 1f, 0f), (s.Sound.GetBGMVolume(), s.BGM.Volume, s.Sound.GetEffectVolume()));
    }

    [Fact]
    public void Pitches_are_set_per_source_and_reset_together()
    {
        using var s = new SoundScene(twoVoices: true);
        s.Sound.SetBGMPitch(1.5f);
        s.Sound.SetEffectPitch(0.5f);
        s.Sound.SetStoryEffectPitch(2f);
        // A tag picks out one voice source; the empty tag used below sets both.
        s.Sound.SetVoicePitch(1.25f, SoundScene.kSECOND_VOICE_TAG);
        Assert.Equal((1f, 1.25f), (s.Voice.Pitch, s.Voice2!.Pitch));
        s.Sound.SetVoicePitch(0.75f, "");
        Assert.Equal((0.75f, 0.75f), (s.Voice.Pitch, s.Voice2.Pitch));

        s.Sound.ResetPitch();
        Assert.All(new[] { s.BGM, s.Effect, s.StoryEffect, s.Voice, s.Voice2 }, a => Assert.Equal(1f, a.Pitch));
    }

    [Fact]
    public void After_an_advertisement_the_music_continues_from_where_it_was()
    {
        using var s = new SoundScene();
        s.Sound.PlayBGM(Clip("LOBBY", 10f));
        s.Sound.PlayEffect(Clip("CONFIRM", 5f));
        s.Frames(60);

        // AudioReset silences music and effects but, unlike StopBGM on playing music, keeps the
        // clip and its position, and PlayBGM without arguments continues from there.
        s.Sound.AudioReset();
        Assert.False(s.BGM.IsPlaying);
        Assert.False(s.Effect.IsPlaying);

        s.Sound.PlayBGM();
        Assert.True(s.BGM.IsPlaying);
        Assert.InRange(s.BGM.Time, 0.9f, 1.1f);
    }

    [Fact]
    public void Clear_stops_everything()
    {
        using var s = new SoundScene();
        s.AddResource("Sounds/VOICE/a.wav", SoundFiles.Wav(1f));
        s.Sound.PlayBGM(Clip("LOBBY", 10f));
        s.Sound.PlayEffect(Clip("CONFIRM", 5f));
        s.Sound.PlayStoryEffect(Clip("RAIN", 5f));
        s.Sound.PlayVoice("a", false);

        // No frames have passed since the sounds started, so it is Clear that ends them and not
        // the end of a clip.
        s.Sound.Clear();
        Assert.All(new[] { s.BGM, s.Effect, s.StoryEffect, s.Voice }, a => Assert.False(a.IsPlaying));
        Assert.Null(s.BGM.Clip);
    }

    [Fact]
    public void Missing_sources_make_every_operation_do_nothing()
    {
        // The manager is left without sources here, and the unknown tags below add none; each logs
        // a warning instead.
        using var s = new SoundScene(initialise: false);
        using var log = new LogCapture();
        s.Sound.SetAudioSourceForBGMTag("NoSuchTag");
        s.Sound.SetAudioSourceForVoiceTag("NoSuchTag");
        Assert.Equal(2, log.Warnings.Count(w => w.Contains("NoSuchTag")));

        s.Sound.PlayBGM(Clip("A", 1f));
        s.Sound.PlayEffect(Clip("B", 1f));
        s.Sound.PlayStoryEffect(Clip("C", 1f));
        s.Sound.SetBGMVolume(0.5f);
        s.Sound.PauseEffect();
        s.Sound.ResetPitch();
        s.Sound.AudioReset();
        s.Sound.Clear();
        // The music volume reads back although there is no source to hold it, while the effect
        // volume reads 0 without one.
        Assert.Equal(0.5f, s.Sound.GetBGMVolume());
        Assert.Equal(0f, s.Sound.GetEffectVolume());
        Assert.All(new[] { s.BGM, s.Effect, s.StoryEffect, s.Voice }, a => Assert.False(a.IsPlaying));
    }

    [Fact]
    public void Empty_names_play_nothing()
    {
        using var s = new SoundScene();
        using var log = new LogCapture();
        s.Sound.PlayBGM("");
        s.Sound.PlayBGM(kBUNDLE.BGM, "");
        s.Sound.PlayEffect("");
        s.Sound.PlayEffect(kBUNDLE.SFX, "");
        s.Sound.PlayStoryEffect("");
        Assert.Empty(log.Warnings);
        Assert.All(new[] { s.BGM, s.Effect, s.StoryEffect }, a => Assert.False(a.IsPlaying));
    }

    [Fact]
    public void Disposing_makes_a_fresh_manager_on_next_use()
    {
        using var s = new SoundScene();
        var first = SoundManager.Instance;
        first.DisposeObject();
        // HasInstance is checked before Instance is read, because reading Instance makes a new
        // manager.
        Assert.False(SoundManager.HasInstance);
        Assert.NotSame(first, SoundManager.Instance);
    }
}
