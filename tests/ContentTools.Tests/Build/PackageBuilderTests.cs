using System.IO.Compression;
using ContentTools.Build;
using Xunit;

namespace ContentTools.Tests.Build;

public sealed class PackageBuilderTests : IDisposable
{
    private readonly BuildFixture m_Tree = new();

    public void Dispose() => m_Tree.Dispose();

    private BuildResult BuildOk(BuildOptions options)
    {
        var result = PackageBuilder.Build(options);
        Assert.True(result.Success, string.Join("\n", result.Errors));
        return result;
    }

    [Fact]
    public void One_package_per_kind_present_with_assets_at_the_games_path_and_a_list_that_matches_the_files()
    {
        BuildOk(m_Tree.Options());
        var dir = m_Tree.VersionDir();

        Assert.Equal(["BundleData.json", "bg", "manifest", "scripts", "sfx"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        using (var bg = PackageReader.OpenFile(Path.Combine(dir, "bg"), out var error))
        {
            Assert.NotNull(bg);
            Assert.Equal([PackageEntryName.kRESOURCE_ROOT + "Textures/BG/city/night.png", PackageEntryName.kRESOURCE_ROOT + "Textures/BG/room.png"], bg.EntryNames);
            Assert.Equal(BuildFixture.Pattern(3000, 1), bg.ReadBytes(PackageEntryName.kRESOURCE_ROOT + "Textures/BG/room.png", out _));
        }

        var list = BundleJsonData.Parse(File.ReadAllBytes(Path.Combine(dir, "BundleData.json")), out var listError);
        Assert.NotNull(list);
        Assert.Equal("manifest", list.MANIFEST_NAME);
        Assert.Equal(["bg", "scripts", "sfx"], list.BUNDLE_SIZE.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, size) in list.BUNDLE_SIZE) Assert.Equal(new FileInfo(Path.Combine(dir, name)).Length, size);
        Assert.Equal(list.BUNDLE_SIZE.Values.Sum(), list.TOTAL_SIZE);

        var manifest = AssetBundleManifest.ReadPackage(File.ReadAllBytes(Path.Combine(dir, "manifest")), m_Tree.PublicKey(), out var manifestError);
        Assert.True(manifest != null, manifestError);
        Assert.Equal(1, manifest.m_ContentVersion);
        // Manifest order is the kinds' order, not the alphabet.
        Assert.Equal(["scripts", "sfx", "bg"], manifest.GetAllAssetBundles());
        foreach (var entry in manifest.m_ListOfBundle)
            Assert.True(PackageVerifier.VerifyFile(Path.Combine(dir, entry.NAME), entry, out var verifyError), verifyError);
    }

    [Fact]
    public void Writers_working_files_stay_out_of_the_packages()
    {
        m_Tree.Write("Scripts/_select_W1.json", "[]");
        m_Tree.Write("bg/_sketch.png", "png");
        BuildOk(m_Tree.Options());
        var dir = m_Tree.VersionDir();
        foreach (var package in new[] { "scripts", "bg" })
        {
            using var reader = PackageReader.OpenFile(Path.Combine(dir, package), out _);
            Assert.NotNull(reader);
            Assert.DoesNotContain(reader.EntryNames, e => Path.GetFileName(e).StartsWith('_'));
        }
    }

    [Fact]
    public void Notes_and_the_applications_own_folder_are_left_out_quietly_and_other_strays_are_reported()
    {
        m_Tree.Write("ART.md", "# notes");
        m_Tree.Write("app/Textures/Title/Title.png", "png");
        m_Tree.Write("stray.json", "{}");
        m_Tree.Write("bgs/typo.png", "png");
        var result = BuildOk(m_Tree.Options());
        Assert.Equal(2, result.Warnings.Count);
        Assert.Contains(result.Warnings, w => w.Contains("stray.json", StringComparison.Ordinal));
        Assert.Contains(result.Warnings, w => w.Contains("'bgs'", StringComparison.Ordinal));
        Assert.Equal(["BundleData.json", "bg", "manifest", "scripts", "sfx"], Directory.GetFiles(m_Tree.VersionDir()).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_same_source_gives_byte_identical_packages_and_list_in_a_fresh_output()
    {
        BuildOk(m_Tree.Options());
        var other = Path.Combine(m_Tree.Root, "out2");
        // Different file times on the second copy of the source must not matter either.
        foreach (var file in Directory.GetFiles(m_Tree.Source, "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(file, new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        BuildOk(m_Tree.Options(other));

        foreach (var name in new[] { "bg", "scripts", "sfx" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(m_Tree.VersionDir(), name)), File.ReadAllBytes(Path.Combine(m_Tree.VersionDir(output: other), name)));
        // ECDSA signatures are randomised, so the manifest packages differ only in their signature: same payload.
        var key = m_Tree.PublicKey();
        var a = AssetBundleManifest.ReadPackage(File.ReadAllBytes(Path.Combine(m_Tree.VersionDir(), "manifest")), key, out _)!;
        var b = AssetBundleManifest.ReadPackage(File.ReadAllBytes(Path.Combine(m_Tree.VersionDir(output: other), "manifest")), key, out _)!;
        Assert.Equal(a.ToJsonBytes(), b.ToJsonBytes());
    }

    [Fact]
    public void Zip_entries_carry_a_fixed_time_no_attributes_and_no_extra_fields()
    {
        BuildOk(m_Tree.Options());
        var bytes = File.ReadAllBytes(Path.Combine(m_Tree.VersionDir(), "bg"));
        using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
        Assert.All(zip.Entries, e =>
        {
            Assert.Equal(PackageArchive.kENTRY_TIME.DateTime, e.LastWriteTime.DateTime);
            Assert.Equal(0, e.ExternalAttributes);
        });
        // Local file headers: signature PK\3\4, extra-field length at offset 28 must be 0 for every entry.
        int count = 0;
        for (int i = 0; i + 30 <= bytes.Length; i++)
        {
            if (bytes[i] != 0x50 || bytes[i + 1] != 0x4b || bytes[i + 2] != 3 || bytes[i + 3] != 4) continue;
            Assert.Equal(0, BitConverter.ToUInt16(bytes, i + 28));
            count++;
            i += 29;
        }
        Assert.True(count >= 2);
    }

    [Fact]
    public void A_second_build_of_an_unchanged_source_rebuilds_nothing_and_leaves_every_file_as_it_was()
    {
        BuildOk(m_Tree.Options());
        var before = Snapshot();
        var second = BuildOk(m_Tree.Options());

        Assert.Empty(second.Built);
        Assert.Equal(["bg", "manifest", "scripts", "sfx"], second.Unchanged.Order(StringComparer.Ordinal));
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Changing_one_file_rebuilds_its_package_and_the_manifest_only()
    {
        BuildOk(m_Tree.Options());
        var before = Snapshot();
        m_Tree.WriteBytes("sfx/DOWN.wav", BuildFixture.Pattern(5001, 9));
        var second = BuildOk(m_Tree.Options());

        Assert.Equal(["manifest", "sfx"], second.Built.Order(StringComparer.Ordinal));
        var after = Snapshot();
        Assert.Equal(before["bg"], after["bg"]);
        Assert.Equal(before["scripts"], after["scripts"]);
        Assert.NotEqual(before["sfx"], after["sfx"]);
        var manifest = AssetBundleManifest.ReadPackage(File.ReadAllBytes(Path.Combine(m_Tree.VersionDir(), "manifest")), m_Tree.PublicKey(), out _)!;
        Assert.True(PackageVerifier.VerifyFile(Path.Combine(m_Tree.VersionDir(), "sfx"), manifest.m_ListOfBundle.Single(b => b.NAME == "sfx"), out _));
    }

    [Fact]
    public void A_touched_but_unchanged_file_and_a_damaged_output_file_are_told_apart()
    {
        BuildOk(m_Tree.Options());
        File.SetLastWriteTimeUtc(Path.Combine(m_Tree.Source, "bg/room.png"), DateTime.UtcNow.AddDays(1));
        var touched = BuildOk(m_Tree.Options());
        Assert.Empty(touched.Built);

        var scripts = Path.Combine(m_Tree.VersionDir(), "scripts");
        File.WriteAllBytes(scripts, new byte[new FileInfo(scripts).Length]);
        var repaired = BuildOk(m_Tree.Options());
        Assert.Equal(["scripts"], repaired.Built);
        Assert.NotNull(PackageReader.OpenFile(scripts, out _));
    }

    [Fact]
    public void A_removed_kind_leaves_the_output_and_the_list()
    {
        BuildOk(m_Tree.Options());
        Directory.Delete(Path.Combine(m_Tree.Source, "sfx"), recursive: true);
        BuildOk(m_Tree.Options());

        Assert.False(File.Exists(Path.Combine(m_Tree.VersionDir(), "sfx")));
        var list = BundleJsonData.Parse(File.ReadAllBytes(Path.Combine(m_Tree.VersionDir(), "BundleData.json")), out _)!;
        Assert.DoesNotContain("sfx", list.BUNDLE_SIZE.Keys);
    }

    [Fact]
    public void Each_content_version_has_its_own_folder()
    {
        BuildOk(m_Tree.Options(version: 37));
        Assert.True(File.Exists(Path.Combine(m_Tree.Output, "AOS", "37", "BundleData.json")));
        var manifest = AssetBundleManifest.ReadPackage(File.ReadAllBytes(Path.Combine(m_Tree.VersionDir(37), "manifest")), m_Tree.PublicKey(), out _)!;
        Assert.Equal(37, manifest.m_ContentVersion);
    }

    [Fact]
    public void A_missing_source_folder_is_a_clear_error_and_writes_nothing()
    {
        var result = PackageBuilder.Build(new BuildOptions { Source = Path.Combine(m_Tree.Root, "nope"), Output = m_Tree.Output, KeyFolder = m_Tree.KeyFolder });
        Assert.False(result.Success);
        Assert.Contains("source folder does not exist", Assert.Single(result.Errors));
        Assert.False(Directory.Exists(m_Tree.Output));
    }

    [SkippableFact]
    public void An_unreadable_source_file_names_the_file_and_keeps_the_last_good_package()
    {
        // A link to nowhere is listed like a file but cannot be read, whoever runs the test (root reads anything else).
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need extra rights on Windows");
        BuildOk(m_Tree.Options());
        var good = File.ReadAllBytes(Path.Combine(m_Tree.VersionDir(), "bg"));
        File.CreateSymbolicLink(Path.Combine(m_Tree.Source, "bg/gone.png"), Path.Combine(m_Tree.Root, "no-such-file"));

        var result = PackageBuilder.Build(m_Tree.Options());
        Assert.False(result.Success);
        Assert.Contains(result.Errors, e => e.Contains("gone.png") && e.Contains("cannot read"));
        Assert.Equal(good, File.ReadAllBytes(Path.Combine(m_Tree.VersionDir(), "bg")));
    }

    [Fact]
    public void The_command_prints_progress_and_exits_by_outcome()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var key = Path.Combine(m_Tree.Root, "key.pem");
        using (var k = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
            File.WriteAllText(key, k.ExportPkcs8PrivateKeyPem());

        Assert.Equal(0, BuildCommand.Run([m_Tree.Source, m_Tree.Output, "--version", "3", "--key", key], stdout, stderr));
        Assert.Contains("bg: built", stdout.ToString());
        Assert.True(File.Exists(Path.Combine(m_Tree.Output, "AOS", "3", "manifest")));
        Assert.Equal(1, BuildCommand.Run([Path.Combine(m_Tree.Root, "nope"), m_Tree.Output, "--key", key], stdout, stderr));
        Assert.Equal(2, BuildCommand.Run([m_Tree.Source], stdout, stderr));
        Assert.Equal(2, BuildCommand.Run([m_Tree.Source, m_Tree.Output, "--version", "x"], stdout, stderr));
    }

    private Dictionary<string, (string Sha256, DateTime Time)> Snapshot() =>
        Directory.GetFiles(m_Tree.VersionDir()).ToDictionary(f => Path.GetFileName(f),
            f => (PackageVerifier.Sha256Hex(File.ReadAllBytes(f)), File.GetLastWriteTimeUtc(f)));
}
