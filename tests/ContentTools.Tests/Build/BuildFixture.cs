using System.Text;
using ContentTools.Build;

namespace ContentTools.Tests.Build;

/// <summary>A small content tree in a temporary folder, with an output folder and a signing key of its own.</summary>
internal sealed class BuildFixture : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "brindle-build-" + Guid.NewGuid().ToString("N"));
    public string Source => Path.Combine(Root, "content");
    public string Output => Path.Combine(Root, "out");
    public string KeyFolder => Path.Combine(Root, "keys");

    public BuildFixture()
    {
        Write("Scripts/VALUE.json", """[{"INDEX": 1, "VALUE": 3}]""");
        Write("Scripts/Story/Prologue.json", """[{"INDEX": 1, "SCRIPT": "hello"}]""");
        WriteBytes("bg/room.png", Pattern(3000, 1));
        WriteBytes("bg/city/night.png", Pattern(2000, 2));
        WriteBytes("sfx/DOWN.wav", Pattern(5000, 3));
    }

    public void Write(string relative, string text) => WriteBytes(relative, Encoding.UTF8.GetBytes(text));

    public void WriteBytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public static byte[] Pattern(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public BuildOptions Options(string? output = null, int version = 1, TextWriter? progress = null) => new()
    {
        Source = Source,
        Output = output ?? Output,
        Version = version,
        KeyFolder = KeyFolder,
        Progress = progress,
    };

    public string VersionDir(int version = 1, string? output = null) => ContentLayout.VersionDirectory(output ?? Output, version);

    public ContentPublicKey PublicKey() =>
        ContentPublicKey.LoadDefault(KeyFolder, out var error) ?? throw new InvalidOperationException(error);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
