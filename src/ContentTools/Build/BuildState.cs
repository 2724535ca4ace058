using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace ContentTools.Build;

/// <summary>What the last build made of one package: the source it saw and the package it wrote.</summary>
public sealed class PackageState
{
    public string SOURCE = string.Empty;
    public string HASH = string.Empty;
    public string SHA256 = string.Empty;
    public long SIZE;
    /// <summary>The package file's modification time when it was written: a file changed since is rebuilt.</summary>
    public long OUTPUT_TIME;
}

/// <summary>
/// The builder's memory between runs, kept beside (not inside) the hosted folder: per content version, each
/// package's source fingerprint and result, and the key and payload of the manifest. A package whose fingerprint
/// and output file still match is not rebuilt. A state file that will not read simply means a full build.
/// </summary>
public sealed class BuildState
{
    public const int kFORMAT = 1;
    public const string kFOLDER = ".build";

    public int FORMAT = kFORMAT;
    public string KEY_ID = string.Empty;
    public string MANIFEST_PAYLOAD_SHA256 = string.Empty;
    public Dictionary<string, PackageState> PACKAGES = new(StringComparer.Ordinal);

    private static readonly JsonSerializerOptions s_Json = new() { IncludeFields = true, WriteIndented = true };

    public static string PathFor(string output, int version) =>
        Path.Combine(output, kFOLDER, $"state-{version.ToString(System.Globalization.CultureInfo.InvariantCulture)}.json");

    public static BuildState Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return new BuildState();
            var state = JsonSerializer.Deserialize<BuildState>(File.ReadAllText(path), s_Json);
            return state is { FORMAT: kFORMAT, PACKAGES: not null } ? state : new BuildState();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new BuildState();
        }
    }

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(this, s_Json));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// The fingerprint of a package's source without reading it: each file's asset name, size and modification
    /// time. Any edit, added, removed or renamed file changes it.
    /// </summary>
    public static string Fingerprint(IEnumerable<SourceFile> files)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> number = stackalloc byte[8];
        foreach (var f in files)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(f.EntryName));
            sha.AppendData([0]);
            BinaryPrimitives.WriteInt64LittleEndian(number, f.Length);
            sha.AppendData(number);
            BinaryPrimitives.WriteInt64LittleEndian(number, f.LastWriteTicks);
            sha.AppendData(number);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}
