/*
 * Builds the scene, the pictures and the slot template that the character tests share, and offers
 * short calls to stage a line, move time and read the result. The constructor first points the
 * static resource settings at the in-memory pictures and prepares the pool manager, then creates
 * the layer, whose Initialization needs both the manager and the template. Tests stage lines with
 * Show, advance time with Seconds or Frames, and look at Slot, Completions and IdleSlots. Dispose
 * puts the static settings back, so a fixture must be disposed, and two must not be alive at the
 * same time.
 */
using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;
using Game.Tests.App;

namespace Game.Tests.Story.Character;

/// <summary>
/// A headless scene with one character layer built like its screen template (a panel and the slot template
/// with body, face, two eye widgets and one mouth widget, and the position lists), and the character
/// package served from memory.
/// </summary>
internal sealed class CharacterFixture : IDisposable
{
    /// <summary>
    /// Length of one simulated frame in seconds. Seconds and Frames both step by it, so expected
    /// values can be worked out as a number of steps times kFrame.
    /// </summary>
    public const float kFrame = 1f / 60f;
    /// <summary>
    /// Slots are numbered upwards from here: the first gets 11, the second 12.
    /// </summary>
    public const int kPANEL_DEPTH = 10;

    /// <summary>Has every picture and a face position entry.</summary>
    public const int kFULL = 3;
    /// <summary>Has a body and a face picture, but no face, eyes or mouth position entry and no overlays.</summary>
    public const int kNO_FACE_ENTRY = 4;
    /// <summary>Has no picture at all, though it has a face position entry.</summary>
    public const int kNO_PICTURES = 5;

    public static readonly Vector2 kBODY_POS = new(0f, 50f);
    public static readonly Vector2 kFACE_POS = new(0f, -8f);
    public static readonly Vector2 kEYES_POS = new(5f, -30f);
    public static readonly Vector2 kMOUTH_POS = new(0f, -60f);

    /// <summary>
    /// Stage position by position code. BuildSlot copies these entries into the slot's own list,
    /// and tests read them as expected values.
    /// </summary>
    public static readonly Dictionary<VNCharacterData.kPOSITION, Vector2> kSTAGE = new()
    {
        [VNCharacterData.kPOSITION.Center] = new(0f, -100f),
        [VNCharacterData.kPOSITION.Left] = new(-200f, -100f),
        [VNCharacterData.kPOSITION.Right] = new(200f, -100f),
        // Torso has no entry: the slot stays where the pool left it.
    };

    public AppScene App { get; }
    public UIBaseCharacter Layer { get; }
    public MemoryPictures Pictures { get; } = new();
    public Template SlotTemplate { get; }
    /// <summary>
    /// Counts only lines staged through Show; a test that calls UpdateUI itself passes its own
    /// action.
    /// </summary>
    public int Completions { get; private set; }

    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the value from before
    /// the constructor changes it.
    /// </summary>
    private readonly VNTools.kRESOURCE_PATH m_OldPath = VNTools.ResourcePath;

    public CharacterFixture()
    {
        App = new AppScene();
        AssetBundleSetting.Instance = new AssetBundleSetting();
        ResourceManager.BundleSource = Pictures;
        VNTools.ResourcePath = VNTools.kRESOURCE_PATH.AseetBundle;
        // Has to come before the layer's Initialization, which creates the slot pool inside this
        // manager.
        PoolManager.Instance.Initialization(kTAG.UIRoot);

        // Sizes and colours differ between pictures, so a test can tell from the dimensions or a
        // single pixel which one is shown. Nothing is added for kNO_PICTURES, which makes its
        // loads fail.
        AddPicture(kFULL, "body_1", 40, 60, new Color32(200, 0, 0, 255));
        AddPicture(kFULL, "body_2", 30, 50, new Color32(0, 200, 0, 255));
        AddPicture(kFULL, "face_1", 10, 10, new Color32(0, 0, 200, 255));
        AddPicture(kFULL, "eyes_1", 8, 4, new Color32(1, 1, 1, 255));
        AddPicture(kFULL, "eyes_2", 8, 4, new Color32(2, 2, 2, 255));
        AddPicture(kFULL, "mouth_1", 6, 3, new Color32(3, 3, 3, 255));
        AddPicture(kNO_FACE_ENTRY, "body_1", 20, 30, new Color32(90, 90, 0, 255));
        AddPicture(kNO_FACE_ENTRY, "face_1", 10, 10, new Color32(0, 90, 90, 255));

        SlotTemplate = new Template("Tests/CharacterSlot", BuildSlot);
        var root = new SceneObject("UICharacter", App.UIRoot);
        var panel = root.AddComponent<UIPanel>();
        panel.Depth = kPANEL_DEPTH;
        Layer = root.AddComponent<UIBaseCharacter>();
        // Panel and template must be set before Initialization, which uses the template to put one
        // idle slot into the pool.
        Layer.m_Panel = panel;
        Layer.m_TemplateOfSlot = SlotTemplate;
        Layer.Initialization();
        // A first frame, so the frame time the effects read is a real one.
        Frames(1);
    }

    public static SceneObject BuildSlot(Transform? parent)
    {
        var obj = new SceneObject("UICharacterSlot", parent);
        var slot = obj.AddComponent<UIBaseCharacterSlot>();
        slot.m_TextureOfBody = new SceneObject("Body", obj.Transform).AddComponent<UITexture>();
        // Face, eyes and mouth are children of the body, so their positions are offsets from it
        // and they follow its scale during ZoomIn.
        slot.m_WidgetOfFace = new SceneObject("Face", slot.m_TextureOfBody.Transform).AddComponent<UITexture>();
        slot.m_RootOfEyes = new SceneObject("Eyes", slot.m_TextureOfBody.Transform);
        slot.m_TextureOfEyes =
        [
            new SceneObject("Eyes1", slot.m_RootOfEyes.Transform).AddComponent<UITexture>(),
            new SceneObject("Eyes2", slot.m_RootOfEyes.Transform).AddComponent<UITexture>(),
        ];
        slot.m_RootOfMouth = new SceneObject("Mouth", slot.m_TextureOfBody.Transform);
        slot.m_TextureOfMouth = [new SceneObject("Mouth1", slot.m_RootOfMouth.Transform).AddComponent<UITexture>()];
        foreach (var (position, pos) in kSTAGE) slot.m_ListOfPosition.Add(new VNCharacterPosition { CODE = (int)position, POS = pos });
        slot.m_ListOfBodyPosition.Add(new VNCharacterPosition { CODE = kFULL, POS = kBODY_POS });
        slot.m_ListOfFacePosition.Add(new VNCharacterPosition { CODE = kFULL, POS = kFACE_POS });
        // This code has a face position but no face picture, which keeps a missing picture apart
        // from the missing entry of kNO_FACE_ENTRY.
        slot.m_ListOfFacePosition.Add(new VNCharacterPosition { CODE = kNO_PICTURES, POS = kFACE_POS });
        slot.m_ListOfEyesPosition.Add(new VNCharacterPosition { CODE = kFULL, POS = kEYES_POS });
        slot.m_ListOfMouthPosition.Add(new VNCharacterPosition { CODE = kFULL, POS = kMOUTH_POS });
        return obj;
    }

    public void AddPicture(int code, string file, int width, int height, Color32 colour)
    {
        var pixels = Enumerable.Repeat(colour, width * height).ToArray();
        Pictures.Add($"Textures/Character/Char_{code}/{file}", new Texture2D(width, height, pixels, file));
    }

    /// <summary>
    /// The ! only quiets the compiler: for a picture that was not added this returns null at run
    /// time.
    /// </summary>
    public Texture2D Picture(int code, string file) => Pictures.Get($"Textures/Character/Char_{code}/{file}")!;

    /// <summary>
    /// The defaults describe a kFULL character at the centre without an effect. Its mouth overlay
    /// is loaded, because MOUTH false is the value that shows it.
    /// </summary>
    public static VNCharacterData Char(int code = kFULL, VNCharacterData.kEFFECT effect = VNCharacterData.kEFFECT.None,
        float duration = 0f, VNCharacterData.kPOSITION position = VNCharacterData.kPOSITION.Center,
        int body = 1, int face = 1, bool mouth = false) =>
        new() { CODE = code, BODY = body, FACE = face, EFFECT = effect, DURATION = duration, POSITION = position, MOUTH = mouth };

    /// <summary>
    /// Called without arguments it stages an empty line. Each call passes an action that adds one
    /// to Completions when the layer runs it.
    /// </summary>
    public void Show(params VNCharacterData[] characters) => Layer.UpdateUI(characters.ToList(), 0, () => Completions++);

    public UIBaseCharacterSlot Slot(int index = 0) => Layer.m_List[index];

    /// <summary>
    /// Counts slots waiting in the pool, not those on stage. From the one idle slot at the start, a
    /// line of two characters leaves 0.
    /// </summary>
    public int IdleSlots => PoolManager.Instance.m_DicObject[typeof(UIBaseCharacterSlot)].Count;

    /// <summary>
    /// Rounds up to whole frames, but takes off a thousandth of a frame first, so that a quotient a
    /// hair above a whole number does not cost an extra frame. 0.25 s gives 15 frames, and 0.01 s,
    /// or 0.6 of a frame, gives 1.
    /// </summary>
    public void Seconds(float seconds) => App.Frames((int)MathF.Ceiling(seconds / kFrame - 1e-3f), kFrame);

    public void Frames(int count) => App.Frames(count, kFrame);

    public void Dispose()
    {
        // The path, bundle source and bundle setting are static and would carry over into the next
        // test if they were not put back here.
        VNTools.ResourcePath = m_OldPath;
        ResourceManager.BundleSource = NoBundleObjectSource.Instance;
        AssetBundleSetting.Reset();
        App.Dispose();
    }
}

/// <summary>The character package in memory, under the package resource root, as the loader stores it.</summary>
internal sealed class MemoryPictures : IBundleObjectSource
{
    private const string kBUNDLE = "character";
    /// <summary>
    /// Keyed by the full file name, with root and extension. Ordinal comparison makes the lookup
    /// case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Texture2D> m_Files = new(StringComparer.Ordinal);
    public int Loads { get; private set; }

    /// <summary>
    /// Add and Get take a bare path and complete it here, whereas the loader methods receive the
    /// complete name and look it up as it is. A change to this format has to match what the loader
    /// asks for.
    /// </summary>
    private static string FileName(string path) => AssetBundleSetting.kDEFAULT_BUNDLE_RESOURCE_PATH + path + ".png";

    public void Add(string path, Texture2D texture) => m_Files[FileName(path)] = texture;

    public Texture2D? Get(string path) => m_Files.GetValueOrDefault(FileName(path));

    /// <summary>
    /// Gives null for another bundle, an unknown file or a T that a Texture2D cannot be cast to.
    /// Loads goes up for failed requests too.
    /// </summary>
    public T? LoadBundleObject<T>(string bundleName, string fileName) where T : class
    {
        Loads++;
        return bundleName == kBUNDLE && m_Files.TryGetValue(fileName, out var texture) ? texture as T : null;
    }

    public bool IsContainObject(string bundleName, string fileName) => bundleName == kBUNDLE && m_Files.ContainsKey(fileName);
}
