/*
 * Checks PreferenceStore as a file of string and integer values that survives damage, locks and
 * failed writes. The store reads its file when a value is first asked for and writes on each
 * change, so a second store on the same path shows what reached the disk. When the file cannot be
 * used, values stay in memory for the run and an error is logged. The last tests cover the static
 * default store, which follows the data folder until one is pinned. Those tests change global
 * state and put it back in a finally block.
 */
using Xunit;
namespace Game.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("brindle-store-").FullName;

    /// <summary>
    /// The "nested" folder is not created here, so a first write succeeds only if the store makes
    /// the missing folder itself.
    /// </summary>
    private string FilePath => Path.Combine(m_Folder, "nested", PreferenceStore.kFILE_NAME);

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    [Fact]
    public void Values_written_reach_the_file_and_read_back_in_a_new_store()
    {
        var store = new PreferenceStore(FilePath);
        store.SetString("Brindle_Localization", "Korean");
        store.SetString("SettingData", "{\"VIB\":true,\"NAME\":\"민준 \\\"\u00e9\"}");
        store.SetInt("IsAppReview", 1);

        var again = new PreferenceStore(FilePath);
        Assert.Equal("Korean", again.GetString("Brindle_Localization"));
        Assert.Equal("{\"VIB\":true,\"NAME\":\"민준 \\\"\u00e9\"}", again.GetString("SettingData"));
        Assert.Equal(1, again.GetInt("IsAppReview"));
        // No temporary file may be left beside the real one after a successful write.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void Missing_keys_give_the_defaults()
    {
        var store = new PreferenceStore(FilePath);
        Assert.False(store.HasKey("IsAppReview"));
        Assert.Equal(0, store.GetInt("IsAppReview"));
        Assert.Equal(-3, store.GetInt("IsAppReview", -3));
        Assert.Equal("", store.GetString("X"));
        Assert.Equal("{}", store.GetString("X", "{}"));
        // Reading alone must not create the file.
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void A_key_holds_one_kind_and_can_be_deleted()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("k", 5);
        store.SetString("k", "five");
        // Writing a string under the key drops the integer, so the integer read gives its default
        // of 0 instead of 5.
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal("five", store.GetString("k"));

        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        Assert.False(new PreferenceStore(FilePath).HasKey("k"));
    }

    /// <summary>
    /// The cases are text that is not JSON, an array as the root, an empty file, a file cut off
    /// inside a value, and bytes that are not valid UTF-8.
    /// </summary>
    public static TheoryData<byte[]> BrokenFiles => new()
    {
        "{ not json"u8.ToArray(),
        "[1, 2]"u8.ToArray(),
        Array.Empty<byte>(),
        """{ "strings": { "Brindle_Localization": "Kor"""u8.ToArray(),
        // A flipped byte inside a value: well-formed JSON, but not UTF-8 text.
        (byte[])[.. """{ "strings": { "Brindle_Localization": "Kor"""u8, 0xFF, 0xFE, .. "\" } }"u8],
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_starts_from_defaults_and_is_kept_aside(byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllBytes(FilePath, content);
        using var log = new LogCapture();

        var store = new PreferenceStore(FilePath);
        Assert.False(store.HasKey("Brindle_Localization"));
        Assert.Contains(log.Errors, e => e.Contains(FilePath));
        // The damaged content is kept byte for byte under a second name, so it can still be
        // examined after the store writes a new file.
        Assert.Equal(content, File.ReadAllBytes(FilePath + ".broken"));

        store.SetString("Brindle_Localization", "German");
        Assert.Equal("German", new PreferenceStore(FilePath).GetString("Brindle_Localization"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_not_written_over()
    {
        var before = new PreferenceStore(FilePath);
        before.SetString("SettingData", "{\"VIB\":false}");
        var original = File.ReadAllBytes(FilePath);
        using var log = new LogCapture();

        var store = new PreferenceStore(FilePath);
        // The lock is taken after the store is built, so this passes only because the file is read
        // on first use and not in the constructor. FileShare.None makes that read fail although
        // the file itself is intact.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.False(store.HasKey("SettingData"));
        Assert.Contains(log.Errors, e => e.Contains(FilePath) && e.Contains("this run only"));

        // The lock is gone by now, yet the store must still not write: it never saw the old
        // settings, and saving would replace them with this one value.
        store.SetString("Brindle_Localization", "German");
        Assert.Equal("German", store.GetString("Brindle_Localization"));
        Assert.Equal(original, File.ReadAllBytes(FilePath));
        // A new store reads the file normally and finds the earlier settings.
        Assert.Equal("{\"VIB\":false}", new PreferenceStore(FilePath).GetString("SettingData"));
    }

    [Fact]
    public void A_write_that_fails_is_logged_and_the_value_kept_for_the_run()
    {
        // A folder where the file should be: the write cannot land, and nothing is left beside it.
        Directory.CreateDirectory(Path.Combine(FilePath, "in-the-way"));
        var store = new PreferenceStore(FilePath);
        // The capture may start after the constructor because the store touches the path only when
        // a value is used.
        using var log = new LogCapture();

        store.SetString("Brindle_Localization", "Spanish");

        Assert.Contains(log.Errors, e => e.Contains(FilePath) && e.Contains("could not be written"));
        Assert.Equal("Spanish", store.GetString("Brindle_Localization"));
        // Only the blocking folder may remain; a leftover temporary file would show up as a second
        // entry.
        Assert.Equal(new[] { FilePath }, Directory.GetFileSystemEntries(Path.GetDirectoryName(FilePath)!));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_gives_a_store_for_this_run_only()
    {
        var old = Engine.Application.PersistentDataPath;
        // A path below an ordinary file can never become a folder, which makes creation fail
        // without relying on permissions.
        var blocker = Path.Combine(m_Folder, "a-file");
        File.WriteAllText(blocker, "");
        using var log = new LogCapture();
        try
        {
            PreferenceStore.UseDataFolder();
            Engine.Application.PersistentDataPath = Path.Combine(blocker, "data");
            PreferenceStore.Default.SetInt("IsAppReview", 1);
            Assert.Equal(1, PreferenceStore.Default.GetInt("IsAppReview"));
            Assert.Null(PreferenceStore.Default.FilePath);
            // Default is used several times above but the error appears once, so the fallback
            // store is kept and not made again on each access. Its null path marks it as having no
            // file.
            Assert.Single(log.Errors, e => e.Contains("this run only"));
        }
        finally
        {
            // Drops the fallback store, so that later users of Default resolve the restored folder
            // again.
            PreferenceStore.UseDataFolder();
            Engine.Application.PersistentDataPath = old;
        }
    }

    [Fact]
    public void Values_of_the_wrong_kind_in_the_file_are_ignored_and_the_rest_kept()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, """{ "strings": { "a": "x", "b": 3 }, "ints": { "c": 4, "d": "y" }, "other": 1 }""");
        using var log = new LogCapture();

        var store = new PreferenceStore(FilePath);
        Assert.Equal(("x", 4), (store.GetString("a"), store.GetInt("c")));
        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("d"));
        // One warning each for "b" and "d"; the unknown "other" section gives none.
        Assert.Equal(2, log.Warnings.Count());
    }

    [Fact]
    public void The_default_store_lives_in_the_user_data_folder_and_follows_it()
    {
        var old = Engine.Application.PersistentDataPath;
        try
        {
            PreferenceStore.UseDataFolder();
            Engine.Application.PersistentDataPath = Path.Combine(m_Folder, "first");
            PreferenceStore.Default.SetString("Brindle_Localization", "Turkish");
            Assert.Equal(Path.Combine(m_Folder, "first", PreferenceStore.kFILE_NAME), PreferenceStore.Default.FilePath);
            Assert.True(File.Exists(Path.Combine(m_Folder, "first", PreferenceStore.kFILE_NAME)));

            // Changing the folder makes Default open another store, so the value saved under
            // "first" is not visible here.
            Engine.Application.PersistentDataPath = Path.Combine(m_Folder, "second");
            Assert.False(PreferenceStore.Default.HasKey("Brindle_Localization"));

            var pinned = PreferenceStore.InMemory();
            // A store that was set explicitly wins over the folder, even when the path changes
            // afterwards, until UseDataFolder is called.
            PreferenceStore.Default = pinned;
            Engine.Application.PersistentDataPath = Path.Combine(m_Folder, "first");
            Assert.Same(pinned, PreferenceStore.Default);
        }
        finally
        {
            PreferenceStore.UseDataFolder();
            Engine.Application.PersistentDataPath = old;
        }
    }

    [Fact]
    public void An_in_memory_store_writes_no_file()
    {
        var store = PreferenceStore.InMemory();
        store.SetString("a", "b");
        Assert.Equal("b", store.GetString("a"));
        Assert.Null(store.FilePath);
    }
}
