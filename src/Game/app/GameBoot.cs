using Engine;

/// <summary>What the executable calls once the window and engine are up: builds the start scene.</summary>
public static class GameBoot
{
    /// <summary>Builds the start scene. Safe to call again after <see cref="Scene.Reset"/>.</summary>
    public static void Start()
    {
        Log.Info("game boot: start scene not built yet");
    }
}
