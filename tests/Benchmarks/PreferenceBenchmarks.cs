using BenchmarkDotNet.Attributes;

/// <summary>
/// Saving and reading the settings record the way the settings screen does on every toggle: one save is a
/// whole-file write that waits for the disk, so it is the cost to keep an eye on.
/// </summary>
[MemoryDiagnoser]
public class PreferenceBenchmarks
{
    private string m_Folder = "";
    private PreferenceManager m_Manager = null!;
    private readonly SettingData m_Data = new() { BGM_VOLUMN = 0f, LOGIN_TYPE = SettingData.kLOGIN_TYPE.Guest };

    [GlobalSetup]
    public void Setup()
    {
        m_Folder = Directory.CreateTempSubdirectory("brindle-prefs-bench-").FullName;
        var store = new PreferenceStore(Path.Combine(m_Folder, PreferenceStore.kFILE_NAME));
        m_Manager = new PreferenceManager(store);
        store.SetString("Brindle_Localization", "Korean");
        store.SetInt("IsAppReview", 1);
        m_Manager.Save(m_Data, EncryptManager.kTYPE.None);
        if (m_Manager.Load<SettingData>(EncryptManager.kTYPE.None).LOGIN_TYPE != SettingData.kLOGIN_TYPE.Guest)
            throw new InvalidOperationException("settings did not read back");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_Folder, recursive: true);

    [Benchmark]
    public void SaveSettings()
    {
        m_Data.VIB = !m_Data.VIB;
        m_Manager.Save(m_Data, EncryptManager.kTYPE.None);
    }

    [Benchmark]
    public bool LoadSettings() => m_Manager.Load<SettingData>(EncryptManager.kTYPE.None).VIB;
}
