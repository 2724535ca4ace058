using System.IO.Compression;
using System.Text;
using Xunit;

namespace ContentTools.Tests.Build;

public sealed class PackageFormatTests
{
    private static AssetBundleManifest Sample() => new()
    {
        m_ContentVersion = 37,
        m_ListOfBundle =
        {
            new BundleManifestEntry("scripts", Hash128.Parse("00112233445566778899aabbccddeeff"), 10, new string('a', 64)),
            new BundleManifestEntry("bg", Hash128.Parse("ffeeddccbbaa99887766554433221100"), 20, new string('b', 64)),
        },
    };

    [Fact]
    public void A_signed_manifest_reads_back_with_names_hashes_and_order()
    {
        using var key = ContentSigningKey.Create();
        var package = Sample().ToPackage(key, out var hash);
        var read = AssetBundleManifest.ReadPackage(package, key.PublicKey, out var error);

        Assert.True(read != null, error);
        Assert.True(hash.IsValid);
        Assert.Equal(37, read.m_ContentVersion);
        Assert.Equal(["scripts", "bg"], read.GetAllAssetBundles());
        Assert.Equal("ffeeddccbbaa99887766554433221100", read.GetAssetBundleHash("bg").ToString());
        Assert.Equal(Hash128.Zero, read.GetAssetBundleHash("voice"));
        Assert.Equal(key.KeyId, read.m_KeyId);
    }

    [Fact]
    public void A_manifest_signed_by_another_key_is_refused()
    {
        using var key = ContentSigningKey.Create();
        using var other = ContentSigningKey.Create();
        var package = Sample().ToPackage(other, out _);

        Assert.Null(AssetBundleManifest.ReadPackage(package, key.PublicKey, out var error));
        Assert.Contains("not by the trusted key", error);
    }

    public static TheoryData<string> Tampering => new() { "payload", "signature", "key id" };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void An_altered_manifest_package_is_refused(string what)
    {
        using var key = ContentSigningKey.Create();
        var payload = Sample().ToJsonBytes();
        var signature = ManifestSignature.Create(payload, key);
        switch (what)
        {
            case "payload": payload = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(payload).Replace("\"SIZE\": 10", "\"SIZE\": 11")); break;
            case "signature":
                var bytes = Convert.FromBase64String(signature.SIGNATURE);
                bytes[5] ^= 1;
                signature.SIGNATURE = Convert.ToBase64String(bytes);
                break;
            case "key id": signature.KEY_ID = "0000000000000000"; break;
        }
        var package = PackageArchive.ToBytes([
            new PackageAsset(AssetBundleManifest.kASSET_NAME, payload),
            new PackageAsset(AssetBundleManifest.kSIGNATURE_ASSET_NAME, signature.ToJsonBytes()),
        ]);

        Assert.Null(AssetBundleManifest.ReadPackage(package, key.PublicKey, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void A_manifest_package_without_its_signature_or_with_extra_entries_is_refused()
    {
        using var key = ContentSigningKey.Create();
        var payload = Sample().ToJsonBytes();
        var unsigned = PackageArchive.ToBytes([new PackageAsset(AssetBundleManifest.kASSET_NAME, payload)]);
        var extra = PackageArchive.ToBytes([
            new PackageAsset(AssetBundleManifest.kASSET_NAME, payload),
            new PackageAsset(AssetBundleManifest.kSIGNATURE_ASSET_NAME, ManifestSignature.Create(payload, key).ToJsonBytes()),
            new PackageAsset("../evil", [1]),
        ]);

        Assert.Null(AssetBundleManifest.ReadPackage(unsigned, key.PublicKey, out _));
        Assert.Null(AssetBundleManifest.ReadPackage(extra, key.PublicKey, out _));
        Assert.Null(AssetBundleManifest.ReadPackage(Encoding.UTF8.GetBytes("not a zip"), key.PublicKey, out var error));
        Assert.Contains("not a package archive", error);
    }

    [Theory]
    [InlineData("../escape.png")]
    [InlineData("Textures/../../../escape.png")]
    [InlineData("/etc/passwd")]
    [InlineData("Textures\\BG\\x.png")]
    [InlineData("C:/x.png")]
    [InlineData("Textures//x.png")]
    [InlineData("Textures/./x.png")]
    public void A_zip_entry_that_tries_to_leave_its_folder_is_refused(string relative)
    {
        var bytes = RawZip(PackageEntryName.kRESOURCE_ROOT + relative);
        Assert.Null(PackageReader.Open(bytes, out var error));
        Assert.Contains("leave", error);
        Assert.Null(PackageEntryName.ToEntryName(relative));
    }

    [Theory]
    [InlineData("Textures/BG/room.png")]
    [InlineData("escape.png")]
    public void An_entry_outside_the_resource_root_is_refused(string name)
    {
        Assert.Null(PackageReader.Open(RawZip(name), out var error));
        Assert.Contains("not under the package resource root", error);
    }

    [Fact]
    public void A_plain_entry_under_the_root_opens_and_reads()
    {
        var name = PackageEntryName.kRESOURCE_ROOT + "Textures/BG/city/night.png";
        using var reader = PackageReader.Open(RawZip(name), out var error);
        Assert.True(reader != null, error);
        Assert.True(reader.Contains(name));
        Assert.Equal([7, 7, 7], reader.ReadBytes(name, out _));
        Assert.True(PackageEntryName.TryGetRelative(name, out var relative, out _));
        Assert.Equal("Textures/BG/city/night.png", relative);
    }

    [Fact]
    public void The_content_hash_follows_content_only()
    {
        var a = new[] { new PackageAsset("x", [1, 2]), new PackageAsset("y", [3]) };
        var reordered = new[] { a[1], a[0] };
        var moved = new[] { new PackageAsset("x", [1]), new PackageAsset("y", [2, 3]) };

        Assert.Equal(PackageArchive.ComputeContentHash(a), PackageArchive.ComputeContentHash(reordered));
        Assert.NotEqual(PackageArchive.ComputeContentHash(a), PackageArchive.ComputeContentHash(moved));
        Assert.Equal(PackageArchive.ToBytes(a), PackageArchive.ToBytes(reordered));
    }

    [Fact]
    public void The_list_writes_and_reads_back()
    {
        var list = new BundleJsonData { MANIFEST_NAME = "manifest", HASH = "00112233445566778899aabbccddeeff", TOTAL_SIZE = 30 };
        list.BUNDLE_SIZE["bg"] = 20;
        list.BUNDLE_SIZE["scripts"] = 10;
        var text = Encoding.UTF8.GetString(list.ToJsonBytes());
        var read = BundleJsonData.Parse(Encoding.UTF8.GetBytes("\uFEFF" + text), out var error);

        Assert.True(read != null, error);
        Assert.True(text.IndexOf("MANIFEST_NAME", StringComparison.Ordinal) < text.IndexOf("HASH", StringComparison.Ordinal));
        Assert.Equal(list.GetManifestHash(), read.GetManifestHash());
        Assert.Equal(20, read.GetSize("bg"));
        Assert.Equal(0, read.GetSize("voice"));
        Assert.Equal(30, read.TOTAL_SIZE);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"HASH": "00112233445566778899aabbccddeeff"}""")]
    [InlineData("""{"MANIFEST_NAME": "../m", "HASH": "00112233445566778899aabbccddeeff"}""")]
    [InlineData("""{"MANIFEST_NAME": "manifest", "HASH": "short"}""")]
    [InlineData("""{"MANIFEST_NAME": "manifest", "HASH": "00112233445566778899aabbccddeeff", "BUNDLE_SIZE": {"bg": "big"}}""")]
    [InlineData("""{"MANIFEST_NAME": "manifest", "HASH": "00112233445566778899aabbccddeeff", "BUNDLE_SIZE": {"bg": -1}}""")]
    public void A_broken_list_is_refused_with_a_reason(string text)
    {
        Assert.Null(BundleJsonData.Parse(Encoding.UTF8.GetBytes(text), out var error));
        Assert.Contains(BundleJsonData.kFILE_NAME, error);
    }

    [Fact]
    public void A_truncated_or_altered_package_fails_verification()
    {
        var bytes = PackageArchive.ToBytes([new PackageAsset(PackageEntryName.kRESOURCE_ROOT + "a.json", Encoding.UTF8.GetBytes("[1,2,3]"))]);
        var entry = new BundleManifestEntry("scripts", Hash128.Zero, bytes.Length, PackageVerifier.Sha256Hex(bytes));
        var altered = (byte[])bytes.Clone();
        altered[^3] ^= 0x40;

        Assert.True(PackageVerifier.Verify(bytes, entry, out _));
        Assert.False(PackageVerifier.Verify(bytes.AsSpan(0, bytes.Length - 1), entry, out var truncated));
        Assert.Contains("bytes", truncated);
        Assert.False(PackageVerifier.Verify(altered, entry, out var changed));
        Assert.Contains("SHA-256", changed);
    }

    [SkippableFact]
    public void The_default_key_is_made_once_and_kept_readable_by_its_owner_only()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brindle-key-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var first = ContentSigningKey.LoadOrCreate(folder, out var created, out var error);
            Assert.True(first != null, error);
            Assert.True(created);
            using var second = ContentSigningKey.LoadOrCreate(folder, out var createdAgain, out _);
            Assert.False(createdAgain);
            Assert.Equal(first.KeyId, second!.KeyId);
            Assert.Equal(first.KeyId, ContentPublicKey.LoadDefault(folder, out _)!.KeyId);
            Skip.If(OperatingSystem.IsWindows(), "owner-only modes are a Unix check");
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, ContentSigningKey.kPRIVATE_FILE)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a key")]
    [InlineData("-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----")]
    public void A_configured_key_that_is_no_p256_key_is_refused(string pem)
    {
        Assert.Null(ContentSigningKey.FromPem(pem, out var error));
        Assert.NotEmpty(error);
        Assert.Null(ContentPublicKey.FromPem(pem, out _));
    }

    [Fact]
    public void A_key_on_another_curve_is_refused()
    {
        using var p384 = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384);
        Assert.Null(ContentSigningKey.FromPem(p384.ExportPkcs8PrivateKeyPem(), out var error));
        Assert.Contains("P-256", error);
        using var p256 = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        using var ok = ContentSigningKey.FromPem(p256.ExportPkcs8PrivateKeyPem(), out _);
        Assert.NotNull(ok);
        Assert.Equal(ok.KeyId, ContentPublicKey.FromPem(p256.ExportSubjectPublicKeyInfoPem(), out _)!.KeyId);
    }

    // Written with the platform zip writer, not ours: a hostile package need not come from our builder.
    private static byte[] RawZip(string entryName)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        using (var stream = zip.CreateEntry(entryName).Open())
            stream.Write([7, 7, 7]);
        return buffer.ToArray();
    }
}
