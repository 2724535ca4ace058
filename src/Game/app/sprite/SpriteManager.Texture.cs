using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Pictures that are whole textures: illustrations, places, the characters' default looks, particles.</summary>
public sealed partial class SpriteManager
{
    /// <summary>Loads path + ".png" from the package; a missing picture leaves the widget empty.</summary>
    public void UpdateTexture(UITexture? texture, kBUNDLE bundle, string path, bool pixelPerfect)
    {
        if (texture == null) return;
        texture.MainTexture = ResourceManager.Instance.LoadBundle<Texture2D>(bundle, path, kTEXTURE_EXTENSION);
        if (pixelPerfect) texture.MakePixelPerfect();
    }

    public void UpdateMissionLocation(UITexture? texture, string imageName) =>
        UpdateTexture(texture, kBUNDLE.BG, Format(kTEXTURE_MISSION_PLACE, imageName), pixelPerfect: false);

    /// <summary>The character's default body and face.</summary>
    public void UpdateCharacter(UITexture? body, UITexture? face, int character)
    {
        UpdateTexture(body, kBUNDLE.Character, Format(kTEXTURE_CHARACTER_BODY, character), pixelPerfect: true);
        UpdateTexture(face, kBUNDLE.Character, Format(kTEXTURE_CHARACTER_FACE, character), pixelPerfect: true);
    }

    /// <summary>An illustration by path; its widget stands upright whatever an earlier one did to it.</summary>
    public void UpdateIllustTexture(UITexture? texture, string path, bool pixelPerfect)
    {
        if (texture == null) return;
        UpdateTexture(texture, kBUNDLE.Illust, path, pixelPerfect);
        texture.Transform.LocalRotation = Quaternion.Identity;
    }

    public void UpdateIllustTexture(UITexture? texture, ReplayData? replay)
    {
        if (replay == null) return;
        UpdateIllustTexture(texture, GetIllustPath(replay.IMAGE_NAME), pixelPerfect: true);
    }

    /// <summary>An illustration in its unlocked ("_open") or locked ("_close") look.</summary>
    public void UpdateIllustTexture(UITexture? texture, ReplayData? replay, bool isUnlock, bool pixelPerfect)
    {
        if (replay == null) return;
        UpdateIllustTexture(texture, GetIllustPath(replay.IMAGE_NAME + (isUnlock ? kILLUST_OPEN : kILLUST_CLOSE)), pixelPerfect);
    }

    /// <summary>The character's ending illustration: its first gallery row of an ending kind, in table order.</summary>
    public void UpdateIllustTexture(UITexture? texture, int character)
    {
        var gallery = TableManager.Instance.GetGalleryData(character);
        var ending = gallery.Find(g => g.REPLAY.REPLAY_TYPE is kREPLAY_TYPE.Hidden_Ending or kREPLAY_TYPE.Ending);
        if (ending == null)
        {
            if (gallery.Count != 0) SDebug.LogWarning($"SpriteManager: character {character} has no ending illustration in its gallery");
            return;
        }
        UpdateIllustTexture(texture, GetIllustPath(ending.REPLAY.IMAGE_NAME), pixelPerfect: true);
    }

    public static string GetIllustPath(string imageName) => Format(kTEXTURE_ILLUST, imageName);

    public Texture2D? GetHeartParticleTexture(int character) =>
        ResourceManager.Instance.LoadBundle<Texture2D>(kBUNDLE.Etc, Format(kTEXTURE_ETC_HEART, character.ToString(CultureInfo.InvariantCulture)), kTEXTURE_EXTENSION);
}
