namespace Engine;

/// <summary>
/// What the audio classes need from a sound device. Sources keep their own clock, so a backend only makes
/// the sound: a silent one can do nothing at all and the game's timing stays the same.
/// A voice is one playing instance of a clip, named by a number; 0 means "nothing is sounding".
/// </summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }
    /// <summary>Whether anything is heard; false for the silent backend.</summary>
    bool HasDevice { get; }

    /// <summary>
    /// Prepares a clip's data for playing. <paramref name="length"/> comes in as the length read from the
    /// headers (null when they do not tell) and goes out as the best known length. Null (logged) when the data
    /// cannot be played.
    /// </summary>
    object? Load(string name, byte[] data, string extension, bool stream, ref double? length);
    void Unload(object native);

    int Play(AudioClip clip, float volume, float pitch, bool loop, float startSeconds);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void Seek(int voice, float seconds);
    /// <summary>Whether the voice is still making sound (a looping short sound ends and is restarted by its source).</summary>
    bool IsSounding(int voice);

    void SetMasterVolume(float volume);
    /// <summary>Once a frame: streamed music is fed, finished voices are recycled.</summary>
    void Update();
}
