namespace Engine;

/// <summary>The ears of the scene: one volume for everything that plays.</summary>
public static class AudioListener
{
    private static float s_Volume = 1f;

    public static float Volume
    {
        get => s_Volume;
        set
        {
            s_Volume = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
            AudioSystem.Backend.SetMasterVolume(s_Volume);
        }
    }
}
