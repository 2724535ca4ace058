namespace Brindle;

/// <summary>A clip that a video illustration plays; made by an <see cref="IVNVideoSource"/>.</summary>
public interface IVNVideoClip
{
    string Name { get; }
}

/// <summary>
/// The surface a video illustration plays on. The slot only starts a clip, stops it and waits for the report
/// that it reached its end; decoding and drawing are the player's own.
/// </summary>
public interface IVNVideoPlayer
{
    /// <summary>Starts <paramref name="clip"/> from its first frame; false when it cannot be played here.</summary>
    bool Play(IVNVideoClip clip);

    void Stop();

    /// <summary>Raised once each time the playing clip reaches its end.</summary>
    event Action? LoopPointReached;
}

/// <summary>Where video clips come from: the application's resources or a loaded content package.</summary>
public interface IVNVideoSource
{
    IVNVideoClip? LoadResource(string path);

    IVNVideoClip? LoadBundle(string bundleName, string path, string extension);
}

/// <summary>No clip can be loaded: video lines show nothing and complete as if their clip had ended.</summary>
public sealed class NoVideoSource : IVNVideoSource
{
    public static readonly NoVideoSource Instance = new();

    public IVNVideoClip? LoadResource(string path) => null;

    public IVNVideoClip? LoadBundle(string bundleName, string path, string extension) => null;
}

/// <summary>The clip loader the story uses; the frame-sequence clip decoder plugs itself in here.</summary>
public static class VNVideo
{
    private static IVNVideoSource s_Source = NoVideoSource.Instance;

    public static IVNVideoSource Source
    {
        get => s_Source;
        set => s_Source = value ?? NoVideoSource.Instance;
    }
}
