using Engine;
using Engine.UI;

namespace Brindle;

/// <summary>A frame-sequence clip handed to the story's video seam.</summary>
public sealed class VNVideoEngineClip : IVNVideoClip
{
    public VNVideoEngineClip(VideoClip clip) => Clip = clip;

    public VideoClip Clip { get; }

    public string Name => Clip.Name;
}

/// <summary>
/// Story clips from the engine's frame-sequence format. Video files are converted by the content tools into
/// a folder of numbered frames with its clip.json, kept under the name the script gives, so the extension the
/// slot asks a package for (".mp4") only says what the clip was made from and is not part of the name.
/// </summary>
public sealed class VNVideoEngineSource : IVNVideoSource
{
    public IVNVideoClip? LoadResource(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        return new VNVideoEngineClip(VideoClip.Load(path));
    }

    public IVNVideoClip? LoadBundle(string bundleName, string path, string extension)
    {
        var setting = AssetBundleSetting.Instance;
        if (setting.GetBundleType() != AssetBundleSetting.kBUNDLE_TYPE.Server) return null;
        if (string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(path)) return null;

        var package = bundleName.ToLowerInvariant();
        var prefix = setting.m_BundleResourcePath + path + "/";
        var store = new DelegateVideoFrameStore(
            $"{package}/{path}",
            entry => IsEntryName(entry) ? ResourceManager.BundleSource.LoadBundleObject<byte[]>(package, prefix + entry) : null,
            entry => IsEntryName(entry) && ResourceManager.BundleSource.IsContainObject(package, prefix + entry));
        if (!store.Contains(VideoClip.InfoEntry))
        {
            SDebug.LogWarning($"VNVideoEngineSource: no clip '{path}' in the loaded package '{package}'");
            return null;
        }
        return new VNVideoEngineClip(VideoClip.FromStore(store));
    }

    // A clip's entries sit directly in its folder; clip.json must not reach the package's other assets.
    private static bool IsEntryName(string entry) =>
        !string.IsNullOrEmpty(entry) && entry.IndexOfAny(['/', '\\']) < 0 && entry != "..";
}

/// <summary>
/// An illustration slot's video surface over the engine's <see cref="VideoPlayer"/>: the slot starts and
/// stops clips and hears every pass over a clip's end.
/// </summary>
public sealed class VNVideoEnginePlayer : IVNVideoPlayer
{
    public VNVideoEnginePlayer(VideoPlayer player)
    {
        Player = player;
        player.onLoopPointReached.Add(OnLoopPoint);
    }

    public VideoPlayer Player { get; }

    public event Action? LoopPointReached;

    /// <summary>
    /// Puts the picture widget and the player on <paramref name="videoRoot"/> (keeping any already there) and
    /// gives the surface the slot template stores in its video player field.
    /// </summary>
    public static VNVideoEnginePlayer Attach(SceneObject videoRoot)
    {
        if (videoRoot.GetComponent<UITexture>() == null) videoRoot.AddComponent<UITexture>();
        var player = videoRoot.GetComponent<VideoPlayer>() ?? videoRoot.AddComponent<VideoPlayer>();
        return new VNVideoEnginePlayer(player);
    }

    public bool Play(IVNVideoClip clip)
    {
        if (clip is not VNVideoEngineClip engineClip)
        {
            SDebug.LogError($"VNVideoEnginePlayer: '{clip?.Name}' is not a clip this player can show");
            return false;
        }
        if (Player.IsDestroyed) return false;
        return Player.Play(engineClip.Clip);
    }

    public void Stop()
    {
        if (!Player.IsDestroyed) Player.Stop();
    }

    private void OnLoopPoint(VideoPlayer _) => LoopPointReached?.Invoke();
}
