using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine;

/// <summary>
/// Sound through raylib's audio device. Short clips are decoded to a sound whose aliases let the same clip
/// overlap; long clips stay encoded in native memory and stream as music, fed once a frame.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private sealed class Clip
    {
        public bool IsMusic;
        public Sound Sound;
        public Music Music;
        public byte* MusicData; // a music stream reads its encoded bytes for as long as it lives
        public readonly Stack<Sound> FreeAliases = new();
        public int MusicVoice; // the one voice a music stream can have at a time
        public bool Unloaded;
    }

    private struct Voice
    {
        public Clip Clip;
        public Sound Alias;
        public bool Loop;
        public bool Paused;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private int _nextVoice = 1;
    private bool _disposed;

    public string Name => "raylib";
    public bool HasDevice => true;

    private RaylibAudioBackend() { }

    /// <summary>Opens the default sound device; null when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        QuietAlsa();
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) return new RaylibAudioBackend();
        RL.CloseAudioDevice();
        return null;
    }

    /// <summary>
    /// On a machine without a sound card ALSA prints a dozen lines of its own configuration errors while the
    /// device is probed; raylib's one warning and our "playing silently" line say the same, so ALSA's own
    /// reporting is switched off. Nothing happens where ALSA is not installed.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || s_AlsaQuieted) return;
        s_AlsaQuieted = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler;
        set(&IgnoreAlsaError);
        // The library stays loaded: the handler is process-wide and miniaudio opens the same library.
    }

    private static bool s_AlsaQuieted;

    // ALSA's handler is variadic; the fixed arguments are all this one reads, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    public object? Load(string name, byte[] data, string extension, bool stream, ref double? length)
    {
        var ext = System.Text.Encoding.ASCII.GetBytes(extension + "\0");
        if (stream)
        {
            var copy = (byte*)NativeMemory.Alloc((nuint)data.Length);
            data.CopyTo(new Span<byte>(copy, data.Length));
            Music music;
            fixed (byte* e = ext) music = RL.LoadMusicStreamFromMemory((sbyte*)e, copy, data.Length);
            if (!RL.IsMusicValid(music))
            {
                NativeMemory.Free(copy);
                Log.Error($"sound '{name}{extension}' could not be opened as a stream");
                return null;
            }
            double streamed = RL.GetMusicTimeLength(music);
            if (streamed > 0) length = streamed;
            return new Clip { IsMusic = true, Music = music, MusicData = copy };
        }

        Wave wave;
        fixed (byte* p = data)
        fixed (byte* e = ext)
            wave = RL.LoadWaveFromMemory((sbyte*)e, p, data.Length);
        if (!RL.IsWaveValid(wave))
        {
            Log.Error($"sound '{name}{extension}' could not be decoded");
            return null;
        }
        length = wave.SampleCount / (double)wave.SampleRate;
        var sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        if (!RL.IsSoundValid(sound))
        {
            Log.Error($"sound '{name}{extension}' could not be handed to the device");
            return null;
        }
        return new Clip { Sound = sound };
    }

    public void Unload(object native)
    {
        if (native is not Clip c || c.Unloaded) return;
        c.Unloaded = true;
        foreach (var (id, v) in _voices)
            if (v.Clip == c) _finished.Add(id);
        foreach (var id in _finished) Stop(id);
        _finished.Clear();
        if (c.IsMusic)
        {
            RL.UnloadMusicStream(c.Music);
            NativeMemory.Free(c.MusicData);
            c.MusicData = null;
        }
        else
        {
            while (c.FreeAliases.TryPop(out var alias)) RL.UnloadSoundAlias(alias);
            RL.UnloadSound(c.Sound);
        }
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop, float startSeconds)
    {
        if (clip.Native is not Clip c || c.Unloaded) return 0;
        int id = _nextVoice++;
        if (_nextVoice == int.MaxValue) _nextVoice = 1;
        if (c.IsMusic)
        {
            if (c.MusicVoice != 0) Stop(c.MusicVoice); // a stream has one read position: the newer play wins
            c.Music.Looping = loop;
            RL.SetMusicVolume(c.Music, volume);
            RL.SetMusicPitch(c.Music, pitch);
            RL.PlayMusicStream(c.Music);
            if (startSeconds > 0) RL.SeekMusicStream(c.Music, startSeconds);
            c.MusicVoice = id;
            _voices[id] = new Voice { Clip = c, Loop = loop };
            return id;
        }

        var alias = c.FreeAliases.Count > 0 ? c.FreeAliases.Pop() : RL.LoadSoundAlias(c.Sound);
        RL.SetSoundVolume(alias, volume);
        RL.SetSoundPitch(alias, pitch);
        RL.PlaySound(alias); // short sounds cannot seek; they start from the top
        _voices[id] = new Voice { Clip = c, Alias = alias, Loop = loop };
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        if (v.Clip.IsMusic)
        {
            RL.StopMusicStream(v.Clip.Music);
            if (v.Clip.MusicVoice == voice) v.Clip.MusicVoice = 0;
        }
        else
        {
            RL.StopSound(v.Alias);
            if (v.Clip.Unloaded) RL.UnloadSoundAlias(v.Alias);
            else v.Clip.FreeAliases.Push(v.Alias);
        }
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.Clip.IsMusic) RL.PauseMusicStream(v.Clip.Music); else RL.PauseSound(v.Alias);
        v.Paused = true;
        _voices[voice] = v;
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.Clip.IsMusic) RL.ResumeMusicStream(v.Clip.Music); else RL.ResumeSound(v.Alias);
        v.Paused = false;
        _voices[voice] = v;
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.Clip.IsMusic) RL.SetMusicVolume(v.Clip.Music, volume); else RL.SetSoundVolume(v.Alias, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.Clip.IsMusic) RL.SetMusicPitch(v.Clip.Music, pitch); else RL.SetSoundPitch(v.Alias, pitch);
    }

    public void Seek(int voice, float seconds)
    {
        if (_voices.TryGetValue(voice, out var v) && v.Clip.IsMusic) RL.SeekMusicStream(v.Clip.Music, seconds);
    }

    public bool IsSounding(int voice) => _voices.ContainsKey(voice);

    public void SetMasterVolume(float volume) => RL.SetMasterVolume(volume);

    public void Update()
    {
        foreach (var (id, v) in _voices)
        {
            if (v.Paused) continue;
            if (v.Clip.IsMusic)
            {
                RL.UpdateMusicStream(v.Clip.Music);
                if (!RL.IsMusicStreamPlaying(v.Clip.Music)) _finished.Add(id);
            }
            else if (!RL.IsSoundPlaying(v.Alias))
            {
                if (v.Loop) RL.PlaySound(v.Alias);
                else _finished.Add(id);
            }
        }
        for (int i = 0; i < _finished.Count; i++) Stop(_finished[i]);
        _finished.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var (_, v) in _voices)
            if (!v.Clip.IsMusic) RL.StopSound(v.Alias);
        _voices.Clear();
        // Clips still held by the game become silent: they no longer match the current backend.
        RL.CloseAudioDevice();
    }
}
