using System.Globalization;
using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;

/// <summary>Where one character's body and face pictures stand in the lobby (set in the screen template).</summary>
public sealed class CharacterPosData
{
    public Vector2 m_PosOfBody;
    public Vector2 m_PosOfFace;
}

/// <summary>
/// The lobby character: a body picture with a face picture over it, in the pose of the line the bubble shows.
/// A picture that is missing switches only its own widget off.
/// </summary>
public sealed class UILobbyCharacter : SObject
{
    public const string kBUNDLE_PATH = "Textures/Character/Char_{0}/{1}";
    public const string kBODY_PATH = "body_";
    public const string kFACE_PATH = "face_";
    public const string kEXTENSION = ".png";

    public UITexture? m_TextureOfBody;
    public UITexture? m_TextureOfFace;
    public CharacterPosData m_Character2Pos = new();
    public CharacterPosData m_Character3Pos = new();
    public CharacterPosData m_Character4Pos = new();
    public CharacterPosData m_Character5Pos = new();
    public VNCharacterData? m_Data;

    /// <summary>Where pictures come from; the content packages unless a test hands its own.</summary>
    public static Func<string, Texture2D?> TextureSource = static path =>
        ResourceManager.Instance.LoadBundle<Texture2D>(kBUNDLE.Character, path, kEXTENSION);

    public static string GetPath(int code, string part, int number) =>
        string.Format(CultureInfo.InvariantCulture, kBUNDLE_PATH, code, part + number.ToString(CultureInfo.InvariantCulture));

    public CharacterPosData? GetPosData(int code) => code switch
    {
        2 => m_Character2Pos,
        3 => m_Character3Pos,
        4 => m_Character4Pos,
        5 => m_Character5Pos,
        _ => null,
    };

    public void UpdateCharacter(VNCharacterData? data)
    {
        m_Data = data;
        if (data == null) return;
        UpdatePart(m_TextureOfBody, GetPath(data.CODE, kBODY_PATH, data.BODY));
        UpdatePart(m_TextureOfFace, GetPath(data.CODE, kFACE_PATH, data.FACE));
        var pos = GetPosData(data.CODE);
        if (m_TextureOfBody != null) m_TextureOfBody.Transform.LocalPosition = new Vector3(pos?.m_PosOfBody ?? Vector2.Zero, 0f);
        if (m_TextureOfFace != null) m_TextureOfFace.Transform.LocalPosition = new Vector3(pos?.m_PosOfFace ?? Vector2.Zero, 0f);
    }

    private static void UpdatePart(UITexture? widget, string path)
    {
        if (widget == null) return;
        Texture2D? texture = null;
        try { texture = TextureSource(path); }
        catch (Exception e) { SDebug.LogWarning($"lobby: the picture '{path}' could not be loaded: {e.Message}"); }
        if (texture == null)
        {
            widget.SceneObject.SetActive(false);
            return;
        }
        widget.SceneObject.SetActive(true);
        widget.MainTexture = texture;
        widget.Width = texture.Width;
        widget.Height = texture.Height;
    }

    public override void DisposeObject() => Hide();
}
