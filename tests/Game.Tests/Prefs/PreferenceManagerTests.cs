/*
 * Checks how settings objects, raw texts and plain values travel through PreferenceManager to a
 * store file and back. Objects become JSON under their type name, the text is encoded as the
 * caller asks, and the store writes it to disk. A test saves with one manager and reads with
 * another over the same file, so values must pass through the disk. Damaged input is put straight
 * into the store to show which parts fall back to defaults and what is logged. Each test instance
 * has its own temporary folder, deleted on disposal.
 */
using System.Text.Json;
using Xunit;

namespace Game.Tests.Prefs;

public sealed class PreferenceManagerTests : IDisposable
{
    /// <summary>
    /// The member names serve as keys, so they must be spelled exactly like the strings used beside
    /// them in the tests.
    /// </summary>
    private enum kKEY { IsAppReview, Brindle_Localization }

    private readonly string m_Folder = Directory.CreateTempSubdirectory("brindle-prefs-").FullName;
    private string FilePath => Path.Combine(m_Folder, PreferenceStore.kFILE_NAME);

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    /// <summary>
    /// Each call makes a new store over the same file, with nothing remembered from earlier ones,
    /// which makes it act like a restart of the game.
    /// </summary>
    private PreferenceManager NewManager() => new(new PreferenceStore(FilePath));

    [Fact]
    public void First_start_reads_the_default_settings()
    {
        var manager = NewManager();
        Assert.False(manager.HasKey<SettingData>());

        var data = manager.Load<SettingData>(EncryptManager.kTYPE.None);
        Assert.Equal(SettingData.kLOGIN_TYPE.None, data.LOGIN_TYPE);
        Assert.True(data.VIB);
        Assert.Equal(1f, data.BGM_VOLUMN);
        Assert.Equal(1f, data.SFX_VOLUMN);
        Assert.True(data.PUSH);
        Assert.True(data.IS_FIRST_CONNECTION);
        Assert.False(data.IS_CHECK_PERMISSION);
        Assert.False(data.IS_CHECK_POLICY);
        Assert.False(data.IS_PERSONAL_AD);
        Assert.False(data.IS_DO_NOT_SELL);
        Assert.True(data.IS_AGE_RESTRICTED_USER);
        // Loading the defaults must not save them. This also shows that the generic form uses the
        // type's name as its key.
        Assert.False(manager.HasKey("SettingData"));
    }

    /// <summary>
    /// Each value differs from the default checked in the first test, so a member lost on saving or
    /// loading comes back as its default and breaks the comparison.
    /// </summary>
    private static SettingData Changed() => new()
    {
        LOGIN_TYPE = SettingData.kLOGIN_TYPE.Apple,
        VIB = false,
        BGM_VOLUMN = 0f,
        SFX_VOLUMN = 0.5f,
        PUSH = false,
        IS_FIRST_CONNECTION = false,
        IS_CHECK_PERMISSION = true,
        IS_CHECK_POLICY = true,
        IS_PERSONAL_AD = true,
        IS_DO_NOT_SELL = true,
        IS_AGE_RESTRICTED_USER = false,
    };

    [Theory]
    [InlineData(EncryptManager.kTYPE.None)]
    [InlineData(EncryptManager.kTYPE.Base64)]
    public void Saved_settings_read_back_equal_in_a_new_run(EncryptManager.kTYPE type)
    {
        var saved = Changed();
        NewManager().Save(saved, type);

        var read = NewManager().Load<SettingData>(type);
        // Comparing the JSON covers all the members at once; the asserts below name a few so that
        // a failure is easier to read.
        Assert.Equal(PreferenceManager.ToJson(saved), PreferenceManager.ToJson(read));
        Assert.Equal(SettingData.kLOGIN_TYPE.Apple, read.LOGIN_TYPE);
        Assert.Equal(0.5f, read.SFX_VOLUMN);
        Assert.True(read.IS_DO_NOT_SELL);
        Assert.False(read.IS_AGE_RESTRICTED_USER);
    }

    [Fact]
    public void Settings_are_stored_as_a_flat_plain_object_with_members_in_order()
    {
        var manager = NewManager();
        manager.Save(Changed(), EncryptManager.kTYPE.None);

        // Read through a bare store to see the text as it lies in the file, without the manager's
        // decoding.
        var stored = new PreferenceStore(FilePath).GetString("SettingData");
        using var doc = JsonDocument.Parse(stored);
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // The comparison is ordered, so moving or renaming a settings member fails here.
        Assert.Equal(new[]
        {
            "LOGIN_TYPE", "VIB", "BGM_VOLUMN", "SFX_VOLUMN", "PUSH", "IS_FIRST_CONNECTION", "IS_CHECK_PERMISSION",
            "IS_CHECK_POLICY", "IS_PERSONAL_AD", "IS_DO_NOT_SELL", "IS_AGE_RESTRICTED_USER",
        }, names);
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("LOGIN_TYPE").ValueKind);
        // The login type is stored by number, so renumbering the enumeration would change the
        // meaning of settings already saved.
        Assert.Equal(6, doc.RootElement.GetProperty("LOGIN_TYPE").GetInt32());
        Assert.Equal(JsonValueKind.False, doc.RootElement.GetProperty("VIB").ValueKind);
    }

    [Fact]
    public void Missing_members_keep_their_defaults_and_unknown_members_are_ignored()
    {
        var store = new PreferenceStore(FilePath);
        // VIB and SFX_VOLUMN are given, and the zero volume must be kept as a real value, not
        // taken for a missing one. BGM_VOLUMN is absent and stays at 1.
        store.SetString("SettingData", """{"VIB": false, "NEW_SWITCH": 7, "SFX_VOLUMN": 0}""");
        var data = new PreferenceManager(store).Load<SettingData>(EncryptManager.kTYPE.None);

        Assert.False(data.VIB);
        Assert.Equal(0f, data.SFX_VOLUMN);
        Assert.Equal(1f, data.BGM_VOLUMN);
        Assert.True(data.IS_AGE_RESTRICTED_USER);
    }

    /// <summary>
    /// The cases are a text where a bool belongs, a number the login type does not accept, and null
    /// for a float. PUSH comes after the bad member each time, so reading it as false proves that
    /// the load went on.
    /// </summary>
    [Theory]
    [InlineData("""{"VIB": "no", "PUSH": false}""", "VIB")]
    [InlineData("""{"LOGIN_TYPE": 42, "PUSH": false}""", "LOGIN_TYPE")]
    [InlineData("""{"BGM_VOLUMN": null, "PUSH": false}""", "BGM_VOLUMN")]
    public void A_member_of_the_wrong_kind_keeps_its_default_and_the_rest_is_read(string stored, string member)
    {
        var store = new PreferenceStore(FilePath);
        store.SetString("SettingData", stored);
        using var log = new LogCapture();

        var data = new PreferenceManager(store).Load<SettingData>(EncryptManager.kTYPE.None);

        Assert.False(data.PUSH);
        // Only PUSH may differ from a default object, so the bad member must have kept its
        // default.
        Assert.Equal(PreferenceManager.ToJson(new SettingData { PUSH = false }), PreferenceManager.ToJson(data));
        log.SingleProblem(member);
    }

    /// <summary>
    /// The second record is valid JSON but an array, not an object; the third already fails at the
    /// Base64 step, before any JSON is parsed.
    /// </summary>
    [Theory]
    [InlineData("{ not json", EncryptManager.kTYPE.None)]
    [InlineData("[1, 2]", EncryptManager.kTYPE.None)]
    [InlineData("not base64 at all!", EncryptManager.kTYPE.Base64)]
    public void An_unreadable_record_gives_the_defaults_and_an_error(string stored, EncryptManager.kTYPE type)
    {
        var store = new PreferenceStore(FilePath);
        store.SetString("SettingData", stored);
        using var log = new LogCapture();

        var data = new PreferenceManager(store).Load<SettingData>(type);

        Assert.Equal(PreferenceManager.ToJson(new SettingData()), PreferenceManager.ToJson(data));
        Assert.Contains(log.Errors, e => e.Contains("SettingData"));
    }

    /// <summary>
    /// An empty text counts as absent for each type, so callers can parse the result as an object
    /// without a check of their own.
    /// </summary>
    [Theory]
    [InlineData(EncryptManager.kTYPE.None)]
    [InlineData(EncryptManager.kTYPE.Base64)]
    [InlineData(EncryptManager.kTYPE.MD5)]
    public void An_absent_or_empty_text_loads_as_an_empty_object(EncryptManager.kTYPE type)
    {
        var manager = NewManager();
        Assert.Equal("{}", manager.Load("X", type));
        manager.SaveString("X", "");
        Assert.Equal("{}", manager.Load("X", type));
    }

    [Theory]
    [InlineData(EncryptManager.kTYPE.None, """{"a":"민준"}""", """{"a":"민준"}""")]
    [InlineData(EncryptManager.kTYPE.MD5, """{"a":1}""", """{"a":1}""")]
    [InlineData(EncryptManager.kTYPE.Base64, "abc", "YWJj")]
    [InlineData(EncryptManager.kTYPE.Base64, """{"a":1}""", "eyJhIjoxfQ==")]
    public void Texts_are_stored_encoded_as_asked_and_read_back(EncryptManager.kTYPE type, string json, string stored)
    {
        var manager = NewManager();
        manager.Save("K", json, type);
        // The first check looks at the encoded form in the file; the second decodes it in a new
        // manager, which must be given the same type.
        Assert.Equal(stored, new PreferenceStore(FilePath).GetString("K"));
        Assert.Equal(json, NewManager().Load("K", type));
    }

    [Fact]
    public void A_text_that_is_not_base64_loads_as_an_empty_object_with_an_error()
    {
        var manager = NewManager();
        manager.SaveString("K", "%%%");
        using var log = new LogCapture();
        Assert.Equal("{}", manager.Load("K", EncryptManager.kTYPE.Base64));
        // Read without decoding, the text is still there: the failed load neither removed nor
        // replaced it.
        Assert.Equal("%%%", manager.Load("K", EncryptManager.kTYPE.None));
        Assert.Contains(log.Errors, e => e.Contains("'K'"));
    }

    [Fact]
    public void Plain_values_and_their_enumeration_twins_share_keys()
    {
        var manager = NewManager();
        Assert.Equal(0, manager.LoadInt(kKEY.IsAppReview));
        Assert.Equal(-1, manager.LoadInt("IsAppReview", -1));
        Assert.Equal("none", manager.LoadString(kKEY.Brindle_Localization, "none"));

        manager.SaveInt(kKEY.IsAppReview, 1);
        manager.SaveString(kKEY.Brindle_Localization, "Korean");

        var again = NewManager();
        Assert.Equal(1, again.LoadInt("IsAppReview"));
        Assert.Equal("Korean", again.LoadString("Brindle_Localization"));
        Assert.True(again.HasKey(kKEY.IsAppReview));
        // The key exists but holds an integer, so a load that wants text treats it as absent.
        Assert.Equal("{}", again.Load(kKEY.IsAppReview, EncryptManager.kTYPE.None));
    }

    [Fact]
    public void The_shared_manager_uses_the_default_store()
    {
        // The default store is static. Pinning one in memory keeps this test away from the user's
        // data folder, and the finally block lifts the pin so that later tests do not inherit it.
        var pinned = PreferenceStore.InMemory();
        PreferenceStore.Default = pinned;
        try
        {
            PreferenceManager.Instance.Save(new SettingData { VIB = false }, EncryptManager.kTYPE.None);
            Assert.True(pinned.HasKey("SettingData"));
            Assert.False(PreferenceManager.Instance.Load<SettingData>(EncryptManager.kTYPE.None).VIB);
        }
        finally { PreferenceStore.UseDataFolder(); }
    }
}
