using Xunit;
namespace Game.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("brindle-store-").FullName;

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
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void A_key_holds_one_kind_and_can_be_deleted()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("k", 5);
        store.SetString("k", "five");
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal("five", store.GetString("k"));

        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        Assert.False(new PreferenceStore(FilePath).HasKey("k"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_broken_file_starts_from_defaults_and_is_kept_aside(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        using var log = new LogCapture();

        var store = new PreferenceStore(FilePath);
        Assert.False(store.HasKey("Brindle_Localization"));
        Assert.Contains(log.Errors, e => e.Contains(FilePath));
        Assert.Equal(content, File.ReadAllText(FilePath + ".broken"));

        store.SetString("Brindle_Localization", "German");
        Assert.Equal("German", new PreferenceStore(FilePath).GetString("Brindle_Localization"));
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

            Engine.Application.PersistentDataPath = Path.Combine(m_Folder, "second");
            Assert.False(PreferenceStore.Default.HasKey("Brindle_Localization"));

            var pinned = PreferenceStore.InMemory();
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
