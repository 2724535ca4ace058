namespace Engine;

/// <summary>
/// Which audio backend plays: silent until the application asks for the device, and silent again when the
/// device cannot be opened. Clips bind to the backend that was current when they loaded.
/// </summary>
public static class AudioSystem
{
    private static int s_LastUpdatedFrame = -1;

    public static IAudioBackend Backend { get; private set; } = new SilentAudioBackend();

    /// <summary>Opens the sound device; falls back to silence (with a log line) when there is none.</summary>
    public static void UseDevice()
    {
        if (Backend.HasDevice) return;
        var device = RaylibAudioBackend.TryOpen();
        if (device == null)
        {
            Log.Info("audio: no sound device, playing silently");
            return;
        }
        Use(device);
    }

    /// <summary>Replaces the backend (tests use a recording one); the old one is closed.</summary>
    public static void Use(IAudioBackend backend)
    {
        if (ReferenceEquals(backend, Backend)) return;
        var old = Backend;
        Backend = backend;
        Backend.SetMasterVolume(AudioListener.Volume);
        old.Dispose();
    }

    public static void Shutdown() => Use(new SilentAudioBackend());

    /// <summary>Feeds streams and recycles voices once a frame, whichever source gets there first.</summary>
    internal static void Tick()
    {
        if (Time.FrameCount == s_LastUpdatedFrame) return;
        s_LastUpdatedFrame = Time.FrameCount;
        Backend.Update();
    }
}
