namespace Engine;

/// <summary>
/// A sound loaded from an ogg, wav or mp3 file or its bytes. Music (every ogg, and any long clip) streams from
/// its encoded data while playing; short ones (effects, voices) are decoded once so they can start at once and
/// overlap.
/// A file that cannot be played gives a log line and no clip.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Clips longer than this stream instead of being decoded whole.</summary>
    public const double StreamAfterSeconds = 10.0;
    /// <summary>When the headers do not tell the length, data bigger than this is taken for music.</summary>
    public const int StreamAfterBytes = 1 << 20;
    /// <summary>
    /// Ogg is the music format: it always streams, however short, so that a track can seek (a position kept
    /// across a pause of the device) and loop without a gap. Effects and voices come as WAV.
    /// </summary>
    public const string StreamedExtension = ".ogg";

    /// <summary>The file name without folder and extension ("LOBBY" for "Sounds/BGM/LOBBY.ogg").</summary>
    public string Name { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }
    public bool IsStreamed { get; }
    public bool IsUnloaded { get; private set; }

    internal object? Native;
    internal IAudioBackend? Backend;

    private AudioClip(string name, float length, bool streamed)
    {
        Name = name;
        Length = length;
        IsStreamed = streamed;
    }

    /// <summary>A clip that plays nothing for the given time; stands in where a sound is optional.</summary>
    public static AudioClip CreateSilent(string name, float seconds) => new(name, Math.Max(0f, seconds), false);

    public static AudioClip? Load(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"sound '{path}' could not be read: {e.Message}");
            return null;
        }
        return FromBytes(Path.GetFileNameWithoutExtension(path), data, Path.GetExtension(path));
    }

    /// <summary>A sound of the application's resources by path without extension ("Sounds/SFX/CONFIRM").</summary>
    public static AudioClip? LoadResource(string path)
    {
        var file = Resources.Resolve(path, AudioInfo.SupportedExtensions);
        if (file == null) { Log.Error($"sound not found: '{path}'"); return null; }
        return Load(file);
    }

    /// <summary>A clip from a file's bytes (a content package entry); extension like ".ogg".</summary>
    public static AudioClip? FromBytes(string name, byte[]? data, string extension)
    {
        if (data == null || data.Length == 0) { Log.Error($"sound '{name}' is empty"); return null; }
        extension = string.IsNullOrEmpty(extension) ? "" : extension.StartsWith('.') ? extension.ToLowerInvariant() : "." + extension.ToLowerInvariant();
        if (!AudioInfo.IsSupported(extension))
        {
            Log.Error($"sound '{name}': '{extension}' files are not supported (use .ogg, .wav or .mp3)");
            return null;
        }
        double? length = AudioInfo.TryReadLength(data, extension);
        if (length == null && extension != ".mp3")
        {
            Log.Error($"sound '{name}{extension}' is damaged or not a {extension} file");
            return null;
        }
        bool stream = extension == StreamedExtension || (length is double l ? l > StreamAfterSeconds : data.Length > StreamAfterBytes);

        var backend = AudioSystem.Backend;
        object? native;
        try { native = backend.Load(name, data, extension, stream, ref length); }
        catch (Exception e)
        {
            Log.Error($"sound '{name}{extension}' could not be loaded: {e.Message}");
            return null;
        }
        if (native == null || length == null) return null;
        return new AudioClip(name, (float)length.Value, stream) { Native = native, Backend = backend };
    }

    /// <summary>Frees the decoded or streamed data; a source holding the clip then plays it silently.</summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (Native != null) Backend?.Unload(Native);
        Native = null;
    }

    public override string ToString() => $"{Name} ({Length:0.##} s{(IsStreamed ? ", streamed" : "")})";
}
