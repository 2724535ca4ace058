/*
 * Runs BundleManager against signed test content on a local server, from the version check through
 * download and load to reading objects. A test calls Check, reads the first result, and then lets
 * DownloadAndLoad work through the packages; every outcome arrives through a callback and collects
 * in Results. Results is cleared before a second check so that NextResult does not pick up an old
 * entry. The tests also look at the files on disk, because what is cached and what is in memory
 * are separate states that lead to different results.
 */
using Xunit;
using R = BundleManager.kRESULT_TYPE;

namespace Game.Tests.Content;

public sealed class BundleManagerTests
{
    private const string kROOT = TestContent.kROOT;

    [Fact]
    public void A_first_install_downloads_everything_loads_it_and_then_finds_it_all_in_place()
    {
        using var content = TestContent.Demo("[\"hello\"]");
        using var s = new ContentScene(content);

        s.Check();
        Assert.Equal(R.NeedToAll, s.NextResult());
        Assert.Equal(3, s.Bundles.GetDownloadPacketCount());
        s.DownloadAndLoad();
        Assert.DoesNotContain(R.Error, s.Results);
        // Each of the three packages reports once when downloaded and once when loaded, which
        // makes six.
        Assert.Equal(6, s.Results.Count(r => r == R.ProceedToTheNext));

        Assert.Equal("[\"hello\"]", ResourceManager.Instance.LoadBundleJson(kBUNDLE.Scripts, "Scripts/STRING_SERVER"));
        Assert.True(s.Bundles.IsContainObject("bg", kROOT + "Textures/BG/room.txt"));
        Assert.Equal("a room", s.Bundles.LoadBundleObject<string>("bg", kROOT + "Textures/BG/room.txt"));
        // The path exists, but in another package. A lookup stays within the package it names.
        Assert.Null(s.Bundles.LoadBundleObject<string>("illust", kROOT + "Textures/BG/room.txt"));
        // The cache entry for the manifest of a version holds the address it was fetched from.
        Assert.Equal(s.Server.BaseUrl + content.Folder + "manifest", s.Bundles.GetCachingBundleInfo(TestContent.kVERSION, "manifest"));

        // Loaded and cached: nothing to do in the same run.
        s.Results.Clear();
        s.Check();
        Assert.Equal(R.AlreadyAllExist, s.NextResult());

        // A new run: all cached, none loaded.
        s.Bundles.DisposeBundle();
        s.Results.Clear();
        s.Check();
        Assert.Equal(R.None, s.NextResult());
        Assert.Equal(3, s.Bundles.GetLoadPacketCount());
        // Exactly one request for this package over all three checks: the first install, and
        // nothing after it.
        Assert.Equal(0, s.Server.CountOf("/sfx") - 1);
    }

    [Fact]
    public void One_changed_package_is_the_one_download_of_a_partial_update()
    {
        using var content = TestContent.Demo("[1]");
        using var s = new ContentScene(content);
        s.Check();
        s.NextResult();
        s.DownloadAndLoad();

        using var next = TestContent.Demo("[2]");
        // One package is replaced, then the manifest is signed again and published, so the other
        // two still match what is cached.
        content.Packages["scripts"] = next.Packages["scripts"];
        content.Sign();
        content.Publish(s.Server);
        s.Results.Clear();
        s.Check();
        Assert.Equal(R.NeedToPart, s.NextResult());
        Assert.Equal(["scripts"], s.Bundles.m_DownloadPacket.Select(p => p.m_BundleName));
        // The size is that of the new package, not of the one already in the cache.
        Assert.Equal(new[] { content.Packages["scripts"].Length }, s.Bundles.GetDownloadSizes());
        s.DownloadAndLoad();
        Assert.Equal("[2]", ResourceManager.Instance.LoadBundleJson(kBUNDLE.Scripts, "Scripts/STRING_SERVER"));
        // The old version of the package is gone from the cache.
        Assert.Single(s.CachedFiles(), f => f.Name == "scripts");
    }

    /// <summary>
    /// The faults strike at different stages: the list, the manifest and its signature, the bytes
    /// of a package, and the names inside a package whose bytes are as signed.
    /// </summary>
    public enum kBROKEN { TruncatedPackage, AlteredPackage, ForeignSignature, ListNotJson, EntryLeavesFolder, ManifestMissing }

    [Theory]
    [InlineData(kBROKEN.TruncatedPackage)]
    [InlineData(kBROKEN.AlteredPackage)]
    [InlineData(kBROKEN.ForeignSignature)]
    [InlineData(kBROKEN.ListNotJson)]
    [InlineData(kBROKEN.EntryLeavesFolder)]
    [InlineData(kBROKEN.ManifestMissing)]
    public void Broken_content_is_refused_and_the_cache_keeps_only_files_that_verified(kBROKEN fault)
    {
        using var content = TestContent.Demo();
        using var s = new ContentScene(content);
        var folder = content.Folder;
        switch (fault)
        {
            case kBROKEN.TruncatedPackage:
                s.Server.Put(folder + "sfx", content.Packages["sfx"][..(content.Packages["sfx"].Length / 2)]);
                break;
            case kBROKEN.AlteredPackage:
                // The copy keeps content.Packages as it was signed; only the bytes on the server
                // change.
                var altered = (byte[])content.Packages["sfx"].Clone();
                // One byte changes and the length stays the same, so a size check alone would let
                // this package through.
                altered[^40] ^= 0x5a;
                s.Server.Put(folder + "sfx", altered);
                break;
            case kBROKEN.ForeignSignature:
                // The manifest is well formed but signed with a key other than the one the game
                // trusts.
                using (var other = ContentSigningKey.Create()) content.Sign(other);
                content.Publish(s.Server);
                break;
            case kBROKEN.ListNotJson:
                s.Server.Put(folder + BundleJsonData.kFILE_NAME, "<html>not a list</html>");
                break;
            case kBROKEN.EntryLeavesFolder:
                // Signed and hashed correctly: only the name inside gives it away.
                content.Packages["bg"] = TestContent.EscapingPackage();
                content.Sign();
                content.Publish(s.Server);
                break;
            case kBROKEN.ManifestMissing:
                s.Server.Remove(folder + "manifest");
                break;
        }

        s.Check();
        var first = s.NextResult();
        // A fault in the list or manifest ends the check itself with Error. A fault in a package
        // shows only later, so the check still reports NeedToAll and the run has to go on to
        // download and load.
        if (first != R.Error)
        {
            Assert.Equal(R.NeedToAll, first);
            s.DownloadAndLoad();
        }
        Assert.Contains(R.Error, s.Results);
        // After an error the manager has let go of the callback, so nothing more is reported to
        // it.
        Assert.Null(s.Bundles.m_Result);

        var trusted = content.Manifest;
        foreach (var (name, hash, file) in s.CachedFiles())
        {
            var bytes = File.ReadAllBytes(file);
            // The manifest has no entry in itself, so it is judged by its signature and not by a
            // hash.
            if (name == content.List.MANIFEST_NAME)
            {
                Assert.NotNull(AssetBundleManifest.ReadPackage(bytes, content.Key.PublicKey, out _));
                continue;
            }
            Assert.True(trusted.TryGetBundle(name, out var entry), name);
            Assert.Equal(entry.HASH.ToString(), hash);
            Assert.True(PackageVerifier.Verify(bytes, entry, out var why), why);
            // Matching bytes do not suffice here: the package with the escaping name has a correct
            // hash, and opening it is what tells it apart.
            Assert.True(LoadedBundle.Open(name, entry.HASH, bytes, out _) != null, name);
        }
        if (fault is kBROKEN.TruncatedPackage or kBROKEN.AlteredPackage) Assert.DoesNotContain(s.CachedFiles(), f => f.Name == "sfx");
        if (fault == kBROKEN.EntryLeavesFolder) Assert.False(s.Bundles.IsLoaded("bg"));
    }

    [Fact]
    public void A_download_cut_off_mid_way_resumes_with_a_byte_range()
    {
        using var content = TestContent.Demo();
        using var s = new ContentScene(content);
        var sfx = content.Packages["sfx"];
        // The server breaks off once, after half of the package; the next request for it is
        // answered normally.
        s.Server.CutNextAfter(content.Folder + "sfx", sfx.Length / 2);

        s.Check();
        Assert.Equal(R.NeedToAll, s.NextResult());
        s.DownloadAndLoad();

        Assert.DoesNotContain(R.Error, s.Results);
        var ranges = s.Server.Requests.Where(r => r.Path.EndsWith("/sfx", StringComparison.Ordinal)).Select(r => r.Range).ToList();
        Assert.Equal(2, ranges.Count);
        Assert.Null(ranges[0]);
        // The first request has no range, and the second asks for everything from an offset on, in
        // the form "bytes=1234-". Cutting off the prefix and the final dash leaves the offset,
        // which must be above zero or nothing of the first half was reused.
        Assert.Matches(@"^bytes=\d+-$", ranges[1]);
        Assert.True(int.Parse(ranges[1]!["bytes=".Length..^1]) > 0);
        Assert.Equal(TestContent.kLONG_TEXT, ResourceManager.Instance.LoadBundle<string>(kBUNDLE.SFX, "Sounds/SFX/ding", ".txt"));
        // The partial file must not stay behind once the package is complete.
        Assert.Empty(Directory.EnumerateFiles(BundleCache.PartialRoot));
    }

    [Fact]
    public void A_cached_file_damaged_on_disk_is_refused_at_load_and_its_versions_forgotten()
    {
        using var content = TestContent.Demo();
        using var s = new ContentScene(content);
        s.Check();
        s.NextResult();
        s.DownloadAndLoad();
        // The packages leave memory first, so that the next load has to read the damaged file from
        // disk.
        s.Bundles.DisposeBundle();
        var file = s.CachedFiles().Single(f => f.Name == "bg").File;
        var bytes = File.ReadAllBytes(file);
        bytes[10] ^= 0xff;
        File.WriteAllBytes(file, bytes);

        s.Results.Clear();
        s.Check();
        // The check still counts the damaged package as cached; the damage comes out when its
        // bytes are loaded.
        Assert.Equal(R.None, s.NextResult());
        s.Bundles.ReqBundleLoad(null);
        s.Until(() => s.Results.Contains(R.Error));
        Assert.DoesNotContain(s.CachedFiles(), f => f.Name == "bg");
        Assert.Null(ResourceManager.Instance.LoadBundle<string>(kBUNDLE.BG, "Textures/BG/room", ".txt"));
    }

    [Fact]
    public void Downloads_run_from_the_last_in_the_list_and_sizes_follow_the_list()
    {
        using var content = TestContent.Demo();
        using var s = new ContentScene(content);
        // The list is put on the server without a size for this package, which then counts as 0
        // bytes and must not stop the check or the download.
        content.List.BUNDLE_SIZE.Remove("bg");
        s.Server.Put(content.Folder + BundleJsonData.kFILE_NAME, content.List.ToJsonBytes());
        s.Check();
        s.NextResult();
        var names = s.Bundles.m_DownloadPacket.Select(p => p.m_BundleName).ToArray();
        var sizes = s.Bundles.GetDownloadSizes();
        Assert.Equal(names.Select(n => n == "bg" ? 0 : content.Packages[n].Length), sizes);
        Assert.Equal(sizes.Sum() / 1048576.0, s.Bundles.GetDownloadSize(), 9);

        s.DownloadAndLoad();
        // The last path segment is the file name. Keeping only package names leaves out the list
        // and the manifest, and Distinct keeps the order of first requests.
        var order = s.Server.Requests.Select(r => r.Path.Split('/')[^1]).Where(names.Contains).Distinct().ToArray();
        Assert.Equal(names.Reverse(), order);
    }

    [Fact]
    public void Without_an_address_the_manager_keeps_its_folder_and_says_why()
    {
        using var s = new ContentScene();
        s.Bundles.Initialization(3, true, "http://example.invalid/");
        // An empty address is refused before anything changes, so the folder stays at version 3
        // and does not move to 4. The folder is the address, then AOS, then the version.
        s.Bundles.Initialization(4, true, "");
        Assert.Equal("http://example.invalid/AOS/3/", s.Bundles.m_URL);
        Assert.True(s.App.HasError(BundleManager.kEMPTY_URL_ERROR));
    }

    [Fact]
    public void Clearing_a_version_removes_its_marker_folder_only()
    {
        using var content = TestContent.Demo();
        using var s = new ContentScene(content);
        s.Check();
        s.NextResult();
        Assert.NotEqual(string.Empty, s.Bundles.GetCachingBundleInfo(TestContent.kVERSION, "manifest"));
        // Version 0 is not the version in use, so this call must leave the marker of the current
        // one alone.
        s.Bundles.ClearCache(0);
        Assert.NotEqual(string.Empty, s.Bundles.GetCachingBundleInfo(TestContent.kVERSION, "manifest"));
        s.Bundles.ClearCache(TestContent.kVERSION);
        Assert.Equal(string.Empty, s.Bundles.GetCachingBundleInfo(TestContent.kVERSION, "manifest"));
    }
}
