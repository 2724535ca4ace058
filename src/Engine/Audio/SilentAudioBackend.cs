using Raylib_cs;

namespace Engine;

/// <summary>
/// No sound at all, for headless runs and machines without a sound device. Clips still load (so a broken file
/// is still reported) and know their length; sources keep time as if they were heard.
/// </summary>
public sealed unsafe class SilentAudioBackend : IAudioBackend
{
    private static readonly object s_Loaded = new();

    public string Name => "silent";
    public bool HasDevice => false;

    public object? Load(string name, byte[] data, string extension, bool stream, ref double? length)
    {
        if (length != null) return s_Loaded;
        // The headers did not say (MP3, or an odd file): decoding tells, and needs no device.
        length = DecodedLength(data, extension);
        if (length != null) return s_Loaded;
        Log.Error($"sound '{name}' could not be decoded");
        return null;
    }

    /// <summary>Seconds of sound in the data by decoding it on the CPU; null when it is not a sound.</summary>
    internal static double? DecodedLength(byte[] data, string extension)
    {
        if (data.Length == 0) return null;
        var ext = System.Text.Encoding.ASCII.GetBytes(extension.ToLowerInvariant() + "\0");
        Wave wave;
        fixed (byte* p = data)
        fixed (byte* e = ext)
            wave = Raylib.LoadWaveFromMemory((sbyte*)e, p, data.Length);
        try
        {
            if (wave.Data == null || wave.SampleRate == 0) return null;
            return wave.SampleCount / (double)wave.SampleRate;
        }
        finally { if (wave.Data != null) Raylib.UnloadWave(wave); }
    }

    public void Unload(object native) { }
    public int Play(AudioClip clip, float volume, float pitch, bool loop, float startSeconds) => 0;
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void Seek(int voice, float seconds) { }
    public bool IsSounding(int voice) => false;
    public void SetMasterVolume(float volume) { }
    public void Update() { }
    public void Dispose() { }
}
