/*
 * Checks how SpriteManager puts standalone pictures on texture widgets: replay illustrations,
 * mission places, character bodies and faces, and heart particles. The constructor fills a
 * SpriteScene with small PNGs and feeds TableManager a gallery table from a string, since one
 * illustration lookup goes through that table. Each test then compares the widget's texture and
 * size, and the recorded package loads show which path was asked for. TableManager is shared
 * beyond the scene, so Dispose reloads it without data.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Game.Tests.Sprite;

public sealed class SpriteTextureTests : IDisposable
{
    /// <summary>
    /// For character 2 the row of type 5 comes first, yet the ending lookup is expected to pass
    /// over it and take "ch2_end" of type 2. Character 3 has just a row of type 5, so it has no
    /// ending picture.
    /// </summary>
    private const string kGALLERY = """
        [
          { "ITEM_CODE": 8001, "CHARACTER": 2, "REPLAY": { "IMAGE_NAME": "ch2_day", "REPLAY_TYPE": 5 } },
          { "ITEM_CODE": 8002, "CHARACTER": 2, "REPLAY": { "IMAGE_NAME": "ch2_end", "REPLAY_TYPE": 2 } },
          { "ITEM_CODE": 8003, "CHARACTER": 2, "REPLAY": { "IMAGE_NAME": "ch2_hidden", "REPLAY_TYPE": 1 } },
          { "ITEM_CODE": 8004, "CHARACTER": 3, "REPLAY": { "IMAGE_NAME": "ch3_day", "REPLAY_TYPE": 5 } }
        ]
        """;

    private readonly SpriteScene m_Scene = new(Array.Empty<string>(), Array.Empty<string>());
    private static SpriteManager Sprites => SpriteManager.Instance;

    public SpriteTextureTests()
    {
        // The pictures are 12 × 6 and the widgets start at 50 × 50, so the size tells whether a
        // widget was fitted to its picture. "heart_3" is left out on purpose for the missing
        // particle case.
        foreach (var (bundle, path) in new[]
        {
            (kBUNDLE.Illust, "Textures/Illust/ch2_end"), (kBUNDLE.Illust, "Textures/Illust/ch2_day_open"),
            (kBUNDLE.Illust, "Textures/Illust/ch2_day_close"), (kBUNDLE.BG, "Textures/BG/park"),
            (kBUNDLE.Character, "Textures/Character/Char_2/body_0"), (kBUNDLE.Character, "Textures/Character/Char_2/face_0"),
            (kBUNDLE.Etc, "Textures/Etc/heart_2"),
        })
            m_Scene.Add(bundle, path + ".png", SpriteScene.Png(12, 6));
        // The source has to be in place before LoadTables runs. It answers null for each path but
        // the gallery's.
        TableManager.Instance.m_TableSource = path => path == TableManager.kPATH_GALLERY ? kGALLERY : null;
        TableManager.Instance.LoadTables();
    }

    public void Dispose()
    {
        // Loading again from a source that answers null keeps these gallery rows out of later
        // tests.
        TableManager.Instance.m_TableSource = static _ => null;
        TableManager.Instance.LoadTables();
        m_Scene.Dispose();
    }

    /// <summary>
    /// Turned by one radian around Z, so an identity rotation afterwards must come from the update
    /// itself.
    /// </summary>
    private UITexture Tilted()
    {
        var texture = m_Scene.Texture();
        texture.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        return texture;
    }

    [Fact]
    public void An_illustration_of_a_replay_is_loaded_upright_and_sized_to_its_pixels()
    {
        var texture = Tilted();
        Sprites.UpdateIllustTexture(texture, new ReplayData { IMAGE_NAME = "ch2_end" });
        Assert.NotNull(texture.MainTexture);
        Assert.Equal((12, 6), (texture.Width, texture.Height));
        Assert.Equal(Quaternion.Identity, texture.Transform.LocalRotation);
        // Assert.Single also fails on a second load, so the picture must be fetched exactly once.
        Assert.Equal("illust/Textures/Illust/ch2_end.png", Assert.Single(m_Scene.Bundles.Loads));
    }

    [Theory]
    [InlineData(true, "illust/Textures/Illust/ch2_day_open.png")]
    [InlineData(false, "illust/Textures/Illust/ch2_day_close.png")]
    public void A_locked_or_unlocked_illustration_has_its_own_picture(bool isUnlock, string asset)
    {
        var texture = m_Scene.Texture();
        // The flag picks the suffix: true asks for "ch2_day_open", false for "ch2_day_close". With
        // pixelPerfect false the widget keeps its 50 × 50.
        Sprites.UpdateIllustTexture(texture, new ReplayData { IMAGE_NAME = "ch2_day" }, isUnlock, pixelPerfect: false);
        Assert.NotNull(texture.MainTexture);
        Assert.Equal((50, 50), (texture.Width, texture.Height));
        Assert.Equal(asset, Assert.Single(m_Scene.Bundles.Loads));
    }

    /// <summary>
    /// Character 2 resolves to "ch2_end" through the gallery; 3 has rows but none that qualifies,
    /// and 9 has no row at all.
    /// </summary>
    [Theory]
    [InlineData(2, "illust/Textures/Illust/ch2_end.png")]
    [InlineData(3, null)]
    [InlineData(9, null)]
    public void A_characters_ending_illustration_is_its_first_gallery_row_of_an_ending_kind(int character, string? asset)
    {
        var texture = m_Scene.Texture();
        Sprites.UpdateIllustTexture(texture, character);
        // Without a matching row no load is even tried, so the record must be empty and not hold a
        // failed request.
        Assert.Equal(asset == null ? Array.Empty<string>() : new[] { asset }, m_Scene.Bundles.Loads);
        Assert.Equal(asset != null, texture.MainTexture != null);
    }

    [Fact]
    public void A_missing_picture_leaves_the_widget_empty()
    {
        var texture = m_Scene.Texture();
        // Loads a real picture first, so that the miss has a texture to clear and a 12 × 6 size to
        // leave alone.
        Sprites.UpdateIllustTexture(texture, new ReplayData { IMAGE_NAME = "ch2_end" });
        Sprites.UpdateIllustTexture(texture, "Textures/Illust/nothing", pixelPerfect: true);
        Assert.Null(texture.MainTexture);
        Assert.Equal((12, 6), (texture.Width, texture.Height));
    }

    [Fact]
    public void Places_characters_and_particles_come_from_their_packages()
    {
        var place = m_Scene.Texture();
        Sprites.UpdateMissionLocation(place, "park");
        Assert.NotNull(place.MainTexture);
        // A place keeps the widget's size although its picture is 12 × 6; body and face below are
        // sized to theirs.
        Assert.Equal((50, 50), (place.Width, place.Height));

        var body = m_Scene.Texture();
        var face = m_Scene.Texture();
        Sprites.UpdateCharacter(body, face, 2);
        Assert.Equal((12, 6), (body.Width, body.Height));
        Assert.Equal((12, 6), (face.Width, face.Height));

        Assert.NotNull(Sprites.GetHeartParticleTexture(2));
        // No "heart_3" was added, so the result is null, but the request still appears in the list
        // below because loads are noted before the lookup.
        Assert.Null(Sprites.GetHeartParticleTexture(3));
        Assert.Equal(new[]
        {
            "bg/Textures/BG/park.png", "character/Textures/Character/Char_2/body_0.png", "character/Textures/Character/Char_2/face_0.png",
            "etc/Textures/Etc/heart_2.png", "etc/Textures/Etc/heart_3.png",
        }, m_Scene.Bundles.Loads);
    }
}
