using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;

/// <summary>
/// The "Story" screen templates. Each layer's template is built for a layer class given by the caller, so the
/// game's own story screen (and the preview) can register the same paths with subclasses of the engine's layers;
/// until then the engine's classes stand in. Depths stack the story as it reads: background, characters,
/// illustrations (each slot has its own panel just above <see cref="kILLUST_DEPTH"/>), screen effect, text box,
/// choices. The log, options bar, title card, choice timer and debug panel are placeholders still.
/// </summary>
public static partial class StoryTemplates
{
    public const int kBACKGROUND_DEPTH = 1;
    public const int kCHARACTER_DEPTH = 2;
    /// <summary>The illustration layer; its slots' panels start one above and climb as pictures pile up.</summary>
    public const int kILLUST_DEPTH = Constants.kVALUE_ILLUST_PANEL_BASE_DEPTH;
    // Room above the illustrations: every picture piled on the last one lies one panel depth higher.
    public const int kSCREEN_EFFECT_DEPTH = 40;
    public const int kSCRIPT_DEPTH = 50;
    public const int kSELECT_DEPTH = 60;

    /// <summary>How long the white overlay of a flash takes to fade away.</summary>
    public const float kFLASH_OUT_LENGTH = 0.6f;

    public static void Register()
    {
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_STORY_DEBUG);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_STORY_LOG);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_STORY_LOG_SLOT);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_STORY_SELECT_TIMER);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_STORY_OPTION);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_STORY_LOGO);

        RegisterBackground<UIBaseBackground>();
        RegisterParticles();
        RegisterScreenEffect<UIBaseScreenEffect>();
        RegisterCharacter<UICharacter, UICharacterSlot>();
        RegisterIllust<UIBaseIllust, UIBaseIllustSlot>();
        RegisterScript<UIBaseScript>();
        RegisterSelect<UIBaseSelect, StorySelectSlot>();
    }

    // Background --------------------------------------------------------------------------------------

    public static void RegisterBackground<T>() where T : UIBaseBackground, new() =>
        Templates.Register(Constants.kPREFAB_UI_STORY_BACKGROUND, BuildBackground<T>);

    /// <summary>A night-blue backdrop (what a fade-out shows) under the full-canvas picture.</summary>
    public static SceneObject BuildBackground<T>(Transform? parent) where T : UIBaseBackground, new()
    {
        var (root, layer) = LayerTemplate.Build<T>(Constants.kPREFAB_UI_STORY_BACKGROUND, parent, kBACKGROUND_DEPTH);
        var backdrop = new SceneObject("Backdrop", root.Transform).AddComponent<UIRectWidget>();
        backdrop.Size = UtilManager.ScreenMaxSize;
        backdrop.Color = kBACKDROP;
        backdrop.Depth = 0;

        layer.m_Texture = AddPicture(root.Transform, "Texture", UtilManager.ScreenMaxSize, 1);
        layer.m_Particles.AddRange(kBACKGROUND_PARTICLES);
        return root;
    }

    // Screen effect -----------------------------------------------------------------------------------

    public static void RegisterScreenEffect<T>() where T : UIBaseScreenEffect, new() =>
        Templates.Register(Constants.kPREFAB_UI_STORY_SCREEN_EFFECT, BuildScreenEffect<T>);

    /// <summary>The overlay picture over the whole story, and the animation that fades a flash away.</summary>
    public static SceneObject BuildScreenEffect<T>(Transform? parent) where T : UIBaseScreenEffect, new()
    {
        var (root, layer) = LayerTemplate.Build<T>(Constants.kPREFAB_UI_STORY_SCREEN_EFFECT, parent, kSCREEN_EFFECT_DEPTH);
        var overlay = AddPicture(root.Transform, "Texture", UtilManager.ScreenMaxSize, 0);
        overlay.Enabled = false;
        layer.m_Texture = overlay;

        layer.m_Animation = root.AddComponent<Engine.Animation>();
        layer.kFLASH_OUT_CLIP = new AnimationClip("FlashOut")
            .AddCurve("Texture", AnimationProperty.Alpha, AnimationCurve.EaseInOut(0f, 1f, kFLASH_OUT_LENGTH, 0f));
        layer.m_IsUseAnimation = true;
        return root;
    }

    // Shared pieces -----------------------------------------------------------------------------------

    private static readonly Color kBACKDROP = Color.FromBytes(24, 28, 52);

    /// <summary>An empty picture widget; the layer loads its texture and sets its size.</summary>
    internal static UITexture AddPicture(Transform parent, string name, Vector2 size, int depth, Pivot pivot = Pivot.Center)
    {
        var picture = new SceneObject(name, parent).AddComponent<UITexture>();
        picture.Size = size;
        picture.Depth = depth;
        picture.Pivot = pivot;
        return picture;
    }
}
