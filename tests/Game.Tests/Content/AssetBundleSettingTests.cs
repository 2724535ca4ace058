/*
 * Checks how AssetBundleSetting turns its JSON into a bundle type, a sheet type and a resource
 * root, and which defaults apply when the JSON is partial, broken or absent. Parse is fed text
 * directly, while the last test goes through Instance and a real file in a temporary data folder.
 * Instance keeps what it loaded, so Reset has to come before a changed file can be seen.
 */
using Xunit;

namespace Game.Tests.Content;

public sealed class AssetBundleSettingTests
{
    /// <summary>
    /// An enum may be written as its number or its name, and a key the class does not know is
    /// ignored. Whatever is left out falls back to Server, None and the default root.
    /// </summary>
    [Theory]
    [InlineData("""{"m_BundleType": 2, "m_SheetType": 1, "m_BundleResourcePath": "P/"}""", AssetBundleSetting.kBUNDLE_TYPE.Local, AssetBundleSetting.kSHEET_TYPE.Always, "P/")]
    [InlineData("""{"m_BundleType": "None", "m_SheetType": "Possible"}""", AssetBundleSetting.kBUNDLE_TYPE.None, AssetBundleSetting.kSHEET_TYPE.Possible, AssetBundleSetting.kDEFAULT_BUNDLE_RESOURCE_PATH)]
    [InlineData("""{"m_OutPutPath": "Assets/AssetBundles/"}""", AssetBundleSetting.kBUNDLE_TYPE.Server, AssetBundleSetting.kSHEET_TYPE.None, AssetBundleSetting.kDEFAULT_BUNDLE_RESOURCE_PATH)]
    public void The_settings_asset_is_read_with_defaults_for_what_it_leaves_out(string json,
        AssetBundleSetting.kBUNDLE_TYPE bundle, AssetBundleSetting.kSHEET_TYPE sheet, string root)
    {
        var setting = AssetBundleSetting.Parse(json, "test");
        Assert.Equal((bundle, sheet, root), (setting.GetBundleType(), setting.GetSheetType(), setting.m_BundleResourcePath));
    }

    /// <summary>
    /// The second value is a piece of the expected error message. Null means that the defaults
    /// apply without an error in the log, as for a null path.
    /// </summary>
    [Theory]
    [InlineData("{ broken", "broken")]
    [InlineData("[]", "broken")]
    [InlineData("""{"m_BundleType": 9}""", "bundle type 9")]
    [InlineData("""{"m_SheetType": 7}""", "sheet type 7")]
    [InlineData("""{"m_BundleResourcePath": null}""", null)]
    public void A_broken_settings_asset_gives_the_shipped_defaults(string json, string? fragment)
    {
        using var log = new LogCapture();
        var setting = AssetBundleSetting.Parse(json, "test");
        Assert.Equal((AssetBundleSetting.kBUNDLE_TYPE.Server, AssetBundleSetting.kSHEET_TYPE.None, AssetBundleSetting.kDEFAULT_BUNDLE_RESOURCE_PATH),
            (setting.m_BundleType, setting.m_SheetType, setting.m_BundleResourcePath));
        if (fragment != null) Assert.Contains(log.Errors, e => e.Contains(fragment));
        else Assert.Empty(log.Errors);
    }

    [Fact]
    public void Without_the_asset_packages_come_from_the_server()
    {
        var old = Engine.Application.DataPath;
        var folder = Directory.CreateTempSubdirectory("brindle-setting-").FullName;
        try
        {
            Engine.Application.DataPath = folder;
            AssetBundleSetting.Reset();
            Assert.Equal(AssetBundleSetting.kBUNDLE_TYPE.Server, AssetBundleSetting.Instance.GetBundleType());

            // Type 0 is None, which differs from the Server default, so the second result can only
            // come from this file.
            File.WriteAllText(Path.Combine(folder, "AssetBundleSetting.json"), """{"m_BundleType": 0}""");
            // Loaded resources and the kept setting are both dropped, so that the next use of
            // Instance looks at the folder again.
            Engine.Resources.UnloadUnusedAssets();
            AssetBundleSetting.Reset();
            Assert.Equal(AssetBundleSetting.kBUNDLE_TYPE.None, AssetBundleSetting.Instance.GetBundleType());
        }
        finally
        {
            // The setting, the data path and the loaded resources are shared by the whole process,
            // so they are put back before the folder goes.
            AssetBundleSetting.Reset();
            Engine.Application.DataPath = old;
            Engine.Resources.UnloadUnusedAssets();
            Directory.Delete(folder, recursive: true);
        }
    }
}
