/*
 * Checks the two components that fill a UISprite or UITexture from a content package and then
 * remove themselves from their object. Each test puts package files into the scene's Bundles, sets
 * the component's fields and runs frames, after which the widget should hold its picture and the
 * component should be gone. The component also has to go when there is nothing to fill or nothing
 * to load.
 */
using Engine;
using Engine.UI;
using Game.Tests.Sound;
using Xunit;

namespace Game.Tests.Content;

public sealed class BundleInitializerTests
{
    private const string kROOT = AssetBundleSetting.kDEFAULT_BUNDLE_RESOURCE_PATH;

    /// <summary>
    /// The pixels are left at their default, since only the dimensions of the picture are compared.
    /// </summary>
    private static byte[] Png(int w, int h) => ImageCodec.EncodePng(new Color32[w * h], w, h);

    [Fact]
    public void A_sprite_takes_its_package_atlas_and_name_then_the_initializer_goes()
    {
        using var s = new SoundScene();
        // The package is registered as "lobby" while the component asks for "Lobby", so the lookup
        // must not depend on that capital. The file key is the root, the component's path, the
        // atlas name and the extension joined together.
        s.Bundles.Add("lobby", kROOT + "Atlas/Lobby/lobby_ui.asset", """{ "sprites": [ { "name": "icon", "x": 0, "y": 0, "w": 2, "h": 2 } ] }""");
        s.Bundles.Add("lobby", kROOT + "Atlas/Lobby/lobby_ui.png", Png(4, 4));

        var obj = new SceneObject("icon");
        var sprite = obj.AddComponent<UISprite>();
        var init = obj.AddComponent<BundleSpriteInitializer>();
        init.m_BundleName = "Lobby";
        init.m_Path = "Atlas/Lobby/";
        init.m_AtlasName = "lobby_ui";
        init.m_SpriteName = "icon";
        // The fields are set after AddComponent, so the component has to read them in a later
        // frame and not while it is being added.
        s.Frames(2);

        Assert.Equal("lobby_ui", sprite.Atlas?.Name);
        Assert.Equal("icon", sprite.SpriteName);
        Assert.Null(obj.GetComponent<BundleSpriteInitializer>());
    }

    [Fact]
    public void A_texture_takes_its_package_picture_then_the_initializer_goes()
    {
        using var s = new SoundScene();
        s.Bundles.Add("etc", kROOT + "Textures/Etc/banner.png", Png(5, 3));

        var obj = new SceneObject("banner");
        var texture = obj.AddComponent<UITexture>();
        var init = obj.AddComponent<BundleTextureInitializer>();
        init.m_BundleName = "Etc";
        init.m_TexturePath = "Textures/Etc/";
        init.m_TextureName = "banner";
        s.Frames(2);

        // The sides differ so that a swap of width and height would show.
        Assert.Equal((5, 3), (texture.MainTexture?.Width, texture.MainTexture?.Height));
        Assert.Null(obj.GetComponent<BundleTextureInitializer>());
    }

    [Fact]
    public void Without_a_widget_or_a_package_the_initializers_just_go()
    {
        // Two ways to have nothing to do: the first object has no widget, the second has one but
        // names a package that was not added.
        using var s = new SoundScene();
        var bare = new SceneObject("bare");
        bare.AddComponent<BundleSpriteInitializer>();
        bare.AddComponent<BundleTextureInitializer>();
        var missing = new SceneObject("missing");
        var texture = missing.AddComponent<UITexture>();
        var init = missing.AddComponent<BundleTextureInitializer>();
        init.m_BundleName = "Etc";
        init.m_TextureName = "none";
        s.Frames(2);

        Assert.Null(bare.GetComponent<BundleSpriteInitializer>());
        Assert.Null(bare.GetComponent<BundleTextureInitializer>());
        Assert.Null(texture.MainTexture);
        Assert.Null(missing.GetComponent<BundleTextureInitializer>());
    }
}
