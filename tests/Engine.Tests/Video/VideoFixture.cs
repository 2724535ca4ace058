using Engine.Tests.Core;
using Engine.Tests.Text;
using Engine.UI;

namespace Engine.Tests.Video;

/// <summary>
/// A headless scene, a throw-away resource folder for clips and one player with a texture widget on its
/// object. Frames are small solid PNGs whose red channel tells which frame they are.
/// </summary>
internal sealed class VideoFixture : IDisposable
{
    public const float kStep = 0.05f;

    public HeadlessScene Scene { get; }
    public ResourceFolder Folder { get; }
    public LogCapture Log { get; }
    public VideoPlayer Player { get; }
    public UITexture Surface { get; }
    public int Finished { get; private set; }
    public int LoopPoints { get; private set; }

    public VideoFixture(bool decodeAhead = true)
    {
        AudioSystem.Shutdown(); // silent: sources keep time without a device
        Scene = new HeadlessScene();
        Folder = new ResourceFolder();
        Log = new LogCapture();
        var panel = new SceneObject("panel").AddComponent<UIPanel>();
        var obj = new SceneObject("video", panel.Transform);
        Surface = obj.AddComponent<UITexture>();
        Player = obj.AddComponent<VideoPlayer>();
        Player.DecodeAhead = decodeAhead;
        Player.onFinished.Add(_ => Finished++);
        Player.onLoopPointReached.Add(_ => LoopPoints++);
    }

    /// <summary>The red value that marks frame <paramref name="number"/> (1-based, as in the file names).</summary>
    public static byte Mark(int number) => (byte)(number * 20);

    public static byte[] Frame(int number, int width = 4, int height = 4) =>
        ImageCodec.EncodePng(Enumerable.Repeat(new Color32(Mark(number), 7, 9, 255), width * height).ToArray(), width, height);

    /// <summary>Writes a clip folder: clip.json and PNG frames with the given numbers.</summary>
    public void WriteClip(string path, string json, params int[] numbers)
    {
        if (json.Length > 0) Folder.Write($"{path}/clip.json", json);
        foreach (var n in numbers) Folder.Write($"{path}/{n:D4}.png", Frame(n));
    }

    public void Write(string relative, byte[] bytes) => Folder.Write(relative, bytes);

    /// <summary>The red mark of the picture on the player's texture; 0 when none.</summary>
    public byte ShownMark => Player.Texture?.GetPixel(1, 1).R ?? 0;

    public void Steps(int count) => Scene.Frames(count, kStep);

    public int Warnings(string part) =>
        Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains(part, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Dispose();
        Scene.Dispose();
        Folder.Dispose();
        AudioSystem.Shutdown();
    }
}
