using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;

/// <summary>The characters and the illustrations of the story screen, each with its pooled slot template.</summary>
public static partial class StoryTemplates
{
    public const string kCHARACTER_SLOT_TEMPLATE = "Prefabs/UI/Story/UICharacterSlot";

    /// <summary>
    /// Where a character stands, by stage position: the top of the body picture (its pivot). Side places leave
    /// a 400-wide figure inside the screen; the torso place stands closer, higher and in the middle.
    /// </summary>
    public static readonly (VNCharacterData.kPOSITION Position, Vector2 Pos)[] kSTAGE_POSITIONS =
    [
        (VNCharacterData.kPOSITION.Center, new Vector2(0, 430)),
        (VNCharacterData.kPOSITION.Left, new Vector2(-160, 430)),
        (VNCharacterData.kPOSITION.Right, new Vector2(160, 430)),
        (VNCharacterData.kPOSITION.Torso, new Vector2(0, 520)),
    ];

    /// <summary>
    /// Where each speaker's face picture is painted into the body, by character code: the demo cast's faces sit
    /// 230 pixels below the top of the body. A code without an entry shows its body's own face.
    /// </summary>
    public static readonly (int Code, Vector2 Offset)[] kFACE_POSITIONS =
        [(2, new Vector2(0, -230)), (3, new Vector2(0, -230)), (4, new Vector2(0, -230)), (5, new Vector2(0, -230)), (6, new Vector2(0, -230))];

    /// <summary>Where a character's emotion mark floats, from the top of its body.</summary>
    public static readonly Vector2 kEMOTION_POSITION = new(110, -100);

    // Characters --------------------------------------------------------------------------------------

    public static void RegisterCharacter<TLayer, TSlot>() where TLayer : UIBaseCharacter, new() where TSlot : UIBaseCharacterSlot, new() =>
        Templates.Register(Constants.kPREFAB_UI_STORY_CHARACTER, parent => BuildCharacter<TLayer, TSlot>(parent));

    public static SceneObject BuildCharacter<TLayer, TSlot>(Transform? parent) where TLayer : UIBaseCharacter, new() where TSlot : UIBaseCharacterSlot, new()
    {
        var (root, layer) = LayerTemplate.Build<TLayer>(Constants.kPREFAB_UI_STORY_CHARACTER, parent, kCHARACTER_DEPTH);
        layer.m_PanelOfCharacter = layer.m_Panel;
        layer.m_TemplateOfSlot = new Template(kCHARACTER_SLOT_TEMPLATE, BuildCharacterSlot<TSlot>);
        return root;
    }

    /// <summary>
    /// One character: the body picture hanging from its top, the face marker, and one eye and one mouth overlay.
    /// The overlays are children of the body and hang from the same point, so overlay pictures drawn at the body's
    /// size line up without a position entry per character.
    /// </summary>
    public static SceneObject BuildCharacterSlot<T>(Transform? parent) where T : UIBaseCharacterSlot, new()
    {
        var obj = new SceneObject(kCHARACTER_SLOT_TEMPLATE.LastOfSlashString(), parent);
        var slot = obj.AddComponent<T>();
        slot.m_Pivot = Pivot.Top;

        var body = AddPicture(obj.Transform, "Body", new Vector2(400, 1000), 0, Pivot.Top);
        slot.m_TextureOfBody = body;

        // Only a place: the face is painted into the body picture, and the entry effects fade this widget with the
        // body, so it must be one that draws nothing whatever its alpha.
        slot.m_WidgetOfFace = AddPicture(body.Transform, "Face", Vector2.Zero, 1);

        // Two frames each: blink (closed, half closed) and talk (open, half open); a character without the second
        // picture blinks and talks with the first alone.
        var eyes = new SceneObject("Eyes", body.Transform);
        slot.m_RootOfEyes = eyes;
        slot.m_TextureOfEyes =
        [
            AddPicture(eyes.Transform, "Eyes1", new Vector2(400, 1000), 2, Pivot.Top),
            AddPicture(eyes.Transform, "Eyes2", new Vector2(400, 1000), 2, Pivot.Top),
        ];

        var mouth = new SceneObject("Mouth", body.Transform);
        slot.m_RootOfMouth = mouth;
        slot.m_TextureOfMouth =
        [
            AddPicture(mouth.Transform, "Mouth1", new Vector2(400, 1000), 3, Pivot.Top),
            AddPicture(mouth.Transform, "Mouth2", new Vector2(400, 1000), 3, Pivot.Top),
        ];

        if (slot is UICharacterSlot story)
        {
            // The mark floats at the upper right of the head, over everything of the character.
            var emotion = new SceneObject("Emotion", obj.Transform);
            emotion.Transform.LocalPosition = new Vector3(kEMOTION_POSITION, 0f);
            story.m_RootOfEmotion = emotion;
            story.m_SpriteOfEmotion = new UISprite?[3];
            for (int i = 0; i < 3; i++)
            {
                var mark = new SceneObject($"Emotion{i + 1}", emotion.Transform).AddComponent<UISprite>();
                mark.Depth = 5;
                story.m_SpriteOfEmotion[i] = mark;
            }
            emotion.SetActive(false);
        }

        foreach (var (position, pos) in kSTAGE_POSITIONS)
            slot.m_ListOfPosition.Add(new VNCharacterPosition { CODE = (int)position, POS = pos });
        foreach (var (code, offset) in kFACE_POSITIONS)
            slot.m_ListOfFacePosition.Add(new VNCharacterPosition { CODE = code, POS = offset });
        return obj;
    }

    // Illustrations -----------------------------------------------------------------------------------

    public static void RegisterIllust<TLayer, TSlot>() where TLayer : UIBaseIllust, new() where TSlot : UIBaseIllustSlot, new()
    {
        var slotTemplate = new Template(Constants.kPREFAB_UI_STORY_ILLUST_SLOT, BuildIllustSlot<TSlot>);
        Templates.Register(Constants.kPREFAB_UI_STORY_ILLUST_SLOT, BuildIllustSlot<TSlot>);
        Templates.Register(Constants.kPREFAB_UI_STORY_ILLUST, parent => BuildIllust<TLayer>(parent, slotTemplate));
    }

    public static SceneObject BuildIllust<T>(Transform? parent, Template slotTemplate) where T : UIBaseIllust, new()
    {
        var (root, layer) = LayerTemplate.Build<T>(Constants.kPREFAB_UI_STORY_ILLUST, parent, kILLUST_DEPTH);
        layer.m_TemplateOfSlot = slotTemplate;
        return root;
    }

    /// <summary>
    /// One illustration on its own panel: the picture, and the video surface under it (the engine's clip player on
    /// a screen-sized picture widget), hidden until a clip plays.
    /// </summary>
    public static SceneObject BuildIllustSlot<T>(Transform? parent) where T : UIBaseIllustSlot, new()
    {
        var obj = new SceneObject(Constants.kPREFAB_UI_STORY_ILLUST_SLOT.LastOfSlashString(), parent);
        var slot = obj.AddComponent<T>();
        var panel = obj.AddComponent<UIPanel>();
        panel.Depth = Constants.kVALUE_ILLUST_PANEL_BASE_DEPTH;
        slot.m_Panel = panel;

        slot.m_Texture = AddPicture(obj.Transform, "Texture", new Vector2(560, 420), 1);

        var video = new SceneObject("Video", obj.Transform);
        slot.m_VideoPlayer = VNVideoEnginePlayer.Attach(video);
        var surface = video.GetComponent<UITexture>()!;
        surface.Size = new Vector2(720, 1280);
        surface.Depth = 0;
        slot.m_RootOfVideo = video;
        slot.m_IsUseVideo = true;
        video.SetActive(false);
        return obj;
    }
}
