/*
 * Checks that the registered story templates build complete, wired layers, then plays a preview
 * script to see petals, blinking and talking at work. StoryTemplateTests mostly goes through
 * Build, which registers the templates and instantiates one under the UI root of a fresh AppScene,
 * and then inspects the component's links. The other two classes drive a PreviewScene with taps
 * and counted frames, so they observe state only after the scene has been stepped. A using
 * declaration ends each scene with its test. Apart from the stacking test, each test closes by
 * requiring that no error was logged, which also catches trouble that leaves the checked fields
 * intact.
 */
using Brindle;
using Engine;
using Engine.UI;
using Game.Tests.App;
using Xunit;

namespace Game.Tests.Story.Preview;

public sealed class StoryTemplateTests
{
    /// <summary>
    /// Registers on each call, so registration has to bear being repeated: the illustration test
    /// builds twice in one scene. The two asserts keep an unknown path apart from a template that
    /// lacks the component.
    /// </summary>
    private static T Build<T>(AppScene app, string path) where T : Component
    {
        GameTemplates.RegisterAll();
        var obj = Templates.Instantiate(path, app.UIRoot);
        Assert.NotNull(obj);
        var part = obj!.GetComponent<T>();
        Assert.NotNull(part);
        return part!;
    }

    [Fact]
    public void Background_HasItsFullCanvasPicture()
    {
        using var app = new AppScene();
        var layer = Build<UIBaseBackground>(app, Constants.kPREFAB_UI_STORY_BACKGROUND);
        Assert.NotNull(layer.m_Texture);
        // Compared with the largest screen size rather than the test's own canvas, so the picture
        // has to cover the tallest layout too.
        Assert.Equal(UtilManager.ScreenMaxSize, layer.m_Texture!.Size);
        Assert.Equal(0, app.ErrorCount());
    }

    [Fact]
    public void ScreenEffect_HasItsOverlay_AndAFlashThatFadesIt()
    {
        using var app = new AppScene();
        var layer = Build<UIBaseScreenEffect>(app, Constants.kPREFAB_UI_STORY_SCREEN_EFFECT);
        Assert.NotNull(layer.m_Texture);
        Assert.NotNull(layer.m_Animation);
        Assert.True(layer.m_IsUseAnimation);
        var clip = layer.kFLASH_OUT_CLIP!;
        // The 3 is the number of decimal places compared, since clip lengths are floating point.
        Assert.Equal(StoryTemplates.kFLASH_OUT_LENGTH, clip.Length, 3);
        // Exactly one binding may exist: a second animated property on the flash would fail here,
        // even if alpha were still among them.
        var binding = Assert.Single(clip.Bindings);
        Assert.Equal(AnimationProperty.Alpha, binding.Property);
        // The clip names the overlay by its path under the layer.
        Assert.Same(layer.m_Texture!.Transform, layer.CachedTransform.Find(binding.Path));
        Assert.Equal(0, app.ErrorCount());
    }

    [Fact]
    public void CharacterSlot_HasBodyFaceEyesMouth_AndEveryStagePosition()
    {
        using var app = new AppScene();
        var layer = Build<UIBaseCharacter>(app, Constants.kPREFAB_UI_STORY_CHARACTER);
        // Both fields have to refer to the same panel object; two panels with equal settings would
        // not pass.
        Assert.Same(layer.m_Panel, layer.m_PanelOfCharacter);
        // The slot is made from the template the layer itself links to, so this covers the link as
        // well as the slot. Build has already registered the templates by now.
        var slot = Templates.Instantiate(layer.m_TemplateOfSlot!, app.UIRoot)!.GetComponent<UIBaseCharacterSlot>()!;
        Assert.NotNull(slot.m_TextureOfBody);
        Assert.Equal(Pivot.Top, slot.m_Pivot);
        Assert.NotNull(slot.m_WidgetOfFace);
        Assert.NotNull(slot.m_RootOfEyes);
        Assert.NotNull(slot.m_RootOfMouth);
        // Two frames each: closed and half-closed eyes, open and half-open mouth.
        Assert.Equal(2, slot.m_TextureOfEyes.Length);
        Assert.Equal(2, slot.m_TextureOfMouth.Length);
        // Both sides are sorted, so the order of the list is free, but a missing, surplus or
        // doubled position code fails.
        Assert.Equal(Enum.GetValues<VNCharacterData.kPOSITION>().Select(p => (int)p).Order(),
            slot.m_ListOfPosition.Select(p => p.CODE).Order());
        Assert.Equal(0, app.ErrorCount());
    }

    [Fact]
    public void IllustSlot_HasItsPanelPictureAndVideoSurface()
    {
        using var app = new AppScene();
        var layer = Build<UIBaseIllust>(app, Constants.kPREFAB_UI_STORY_ILLUST);
        Assert.NotNull(layer.m_TemplateOfSlot);
        var slot = Build<UIBaseIllustSlot>(app, Constants.kPREFAB_UI_STORY_ILLUST_SLOT);
        Assert.NotNull(slot.m_Panel);
        // The stacking test below adds one to this same template's depth to place the first
        // picture, so the base depth matters there too.
        Assert.Equal(Constants.kVALUE_ILLUST_PANEL_BASE_DEPTH, slot.GetPanelDepth());
        Assert.NotNull(slot.m_Texture);
        Assert.NotNull(slot.m_RootOfVideo);
        // The video surface starts switched off, yet its VideoPlayer component must already be
        // there, as the last lookup on this object checks.
        Assert.False(slot.m_RootOfVideo!.ActiveSelf);
        Assert.IsType<VNVideoEnginePlayer>(slot.m_VideoPlayer);
        Assert.True(slot.m_IsUseVideo);
        Assert.NotNull(slot.m_RootOfVideo.GetComponent<VideoPlayer>());
        Assert.Equal(0, app.ErrorCount());
    }

    [Fact]
    public void Script_HasBoxNamePlateLabels_InTheHouseSizes()
    {
        using var app = new AppScene();
        var layer = Build<UIBaseScript>(app, Constants.kPREFAB_UI_STORY_SCRIPT);
        Assert.NotNull(layer.m_RootOfTalkBox);
        Assert.NotNull(layer.m_RootOfName);
        Assert.Equal(UILabel.NameFontSize, layer.m_LabelOfName!.FontSize);
        Assert.Equal(UILabel.BodyFontSize, layer.m_LabelOfTalkBoxScript!.FontSize);
        Assert.Equal(UIArt.kNAVY, layer.m_LabelOfTalkBoxScript.Color);
        Assert.Equal(UILabel.BodyFontSize, layer.m_LabelOfNoneTalkBoxScript!.FontSize);
        // The label for text without a box starts disabled, while its font size must already match
        // the boxed one.
        Assert.False(layer.m_LabelOfNoneTalkBoxScript.Enabled);
        // Looks entries up by TYPE and checks only that they exist; their coordinates are not
        // compared here.
        Assert.Contains(layer.m_ListOfPosition, p => p.TYPE == (int)VNScriptData.kTYPE.CenterTalkBox);
        Assert.Contains(layer.m_ListOfPosition, p => p.TYPE == (int)VNScriptData.kTYPE.BottomTalkBox);
        Assert.Equal(0, app.ErrorCount());
    }

    [Fact]
    public void SelectSlot_IsATallRoundedButtonWithItsText()
    {
        using var app = new AppScene();
        GameTemplates.RegisterAll();
        // The preview's plain choice, which it registers over the game's own when it plays.
        StoryTemplates.RegisterSelect<UIBaseSelect, StorySelectSlot>();
        // Has to follow RegisterSelect: with only the general registration done, the path would
        // not be sure to give a layer whose slot is a StorySelectSlot.
        var layer = Templates.Instantiate(Constants.kPREFAB_UI_STORY_SELECT, app.UIRoot)!.GetComponent<UIBaseSelect>()!;
        var slot = Templates.Instantiate(layer.m_TemplateOfSlot!, app.UIRoot)!.GetComponent<StorySelectSlot>()!;
        Assert.NotNull(slot.m_Button);
        // Reads the height of the widget on the button's own object, because that is the area a
        // finger has to hit; 80 is the least accepted.
        Assert.True(slot.m_Button!.GetComponent<UIWidget>()!.Height >= 80);
        Assert.Equal(UILabel.BodyFontSize, slot.m_LabelOfText!.FontSize);
        Assert.False(slot.m_RootOfPay!.ActiveSelf);
        // Strictly greater, so neighbouring choices keep a gap between them; equal values would
        // make the buttons touch.
        Assert.True(layer.kCELL_HEIGHT > StoryTemplates.kSELECT_BUTTON_SIZE.Y);
        Assert.Equal(0, app.ErrorCount());
    }

    [Fact]
    public void Layers_StackInReadingOrder()
    {
        using var app = new AppScene();
        GameTemplates.RegisterAll();
        // Instantiates the template and reads the depth of the panel on its root object, so a
        // layer whose panel sat on a child would fail here.
        int DepthOf(string path) => Templates.Instantiate(path, app.UIRoot)!.GetComponent<UIPanel>()!.Depth;
        var order = new[]
        {
            DepthOf(Constants.kPREFAB_UI_STORY_BACKGROUND),
            DepthOf(Constants.kPREFAB_UI_STORY_CHARACTER),
            DepthOf(Constants.kPREFAB_UI_STORY_ILLUST),
            DepthOf(Constants.kPREFAB_UI_STORY_ILLUST_SLOT) + 1, // the first picture lies one above the base
            DepthOf(Constants.kPREFAB_UI_STORY_SCREEN_EFFECT),
            DepthOf(Constants.kPREFAB_UI_STORY_SCRIPT),
            DepthOf(Constants.kPREFAB_UI_STORY_SELECT),
        };
        // Sorting must change nothing, which proves the depths never fall from back to front. Ties
        // still pass this check: 1, 2, 2 equals its own sorted form.
        Assert.Equal(order.Order(), order);
        // Rejects the ties the sorted comparison lets through, so each layer has a depth of its
        // own.
        Assert.Equal(order.Length, order.Distinct().Count());
    }
}

public sealed class BackgroundParticleTests
{
    [Fact]
    public void The_street_brings_drifting_petals_and_another_picture_takes_them_away()
    {
        using var scene = new PreviewScene(script: StoryPreview.kLAYERS_SCRIPT);
        Assert.True(scene.Started);
        // Gives the opening picture and its petals 60 frames to appear before they are inspected.
        scene.App.Frames(60);
        var background = scene.Player.m_Background!;
        var petals = background.m_EnableParticle;
        Assert.NotNull(petals);
        Assert.Equal("demo_street", petals!.CachedSceneObject.Name);
        // The petals hang under the picture's transform, so they follow wherever the picture is
        // moved.
        Assert.Same(background.m_Texture!.Transform, petals.CachedTransform.Parent);

        // One petal stands for the group. Its local position is compared over ten frames, and a
        // smaller Y means it has moved down.
        var petal = petals.GetComponent<UIPetalFall>()!.m_Petals[0]!;
        var before = petal.Transform.LocalPosition;
        scene.App.Frames(10);
        Assert.True(petal.Transform.LocalPosition.Y < before.Y, "the petals do not fall");

        // Tap on until the room is the picture: the petals go back to their pool.
        for (int i = 0; i < 80 && background.m_Texture.MainTexture?.Name?.Contains("demo_room") != true; i++)
        {
            // The loop gives up after 80 taps of 30 frames each, so a script that never reaches
            // the room fails at the assert below and does not hang. A missing texture or name
            // counts as not there yet.
            scene.Tap();
            scene.App.Frames(30);
        }
        Assert.Contains("demo_room", background.m_Texture.MainTexture!.Name);
        // The layer drops its reference while the local variable still holds the old petals, which
        // lets the next check see that they were switched off.
        Assert.Null(background.m_EnableParticle);
        Assert.False(petals.CachedSceneObject.ActiveSelf);
        Assert.Equal(0, scene.App.ErrorCount());
    }
}

public sealed class StoryCharacterTests
{
    /// <summary>
    /// Takes a snapshot of the slots visible right now. Inactive entries in the layer's list are
    /// left out, so the count means characters on stage.
    /// </summary>
    private static UICharacterSlot[] Slots(PreviewScene scene) =>
        scene.Player.m_Character!.m_List.OfType<UICharacterSlot>().Where(s => s.CachedSceneObject.ActiveInHierarchy).ToArray();

    [Fact]
    public void Characters_blink_now_and_then_and_talk_only_while_the_line_types()
    {
        using var scene = new PreviewScene(script: StoryPreview.kLAYERS_SCRIPT);
        // On to the first line with a character, then let its entry and the typing run.
        for (int i = 0; i < 200 && Slots(scene).Length == 0; i++)
        {
            scene.Tap();
            scene.App.Frames(20);
        }
        // Fails for no character, which is how an exhausted loop above shows up, and also for more
        // than one.
        var slot = Assert.Single(Slots(scene));
        // Index 0 holds the fully closed eyes and the fully open mouth; the half frames at index 1
        // are not watched here.
        var eyesClosed = slot.m_TextureOfEyes[0]!;
        var mouthOpen = slot.m_TextureOfMouth[0]!;

        bool talked = false, blinked = false, openEyesBetween = false;
        // Steps one frame at a time so that a short blink or mouth movement cannot fall between
        // samples; 240 frames are four seconds at 60 a second.
        for (int f = 0; f < 240; f++)
        {
            scene.App.Frames(1);
            // All three conditions have to hold in the same frame: the line is typing, the mouth
            // root is on and the open frame can be seen.
            talked |= scene.Player.GetIsScriptDirection() && slot.m_RootOfMouth!.ActiveSelf && mouthOpen.Alpha > 0f;
            // Checked on each silent frame, unlike the flags, which need only one good frame in
            // the whole run.
            if (!scene.Player.GetIsScriptDirection()) Assert.False(slot.m_RootOfMouth!.ActiveSelf, "the mouth moves after the text has ended");
            if (slot.IsBlinking) blinked |= eyesClosed.Alpha > 0f;
            else openEyesBetween |= eyesClosed.Alpha == 0f;
        }
        Assert.True(talked, "the mouth never opened while the line typed");
        Assert.True(blinked, "no blink in four seconds");
        // Eyes that stayed shut would satisfy the blink check alone, so a frame with the closed
        // picture fully transparent is needed as well.
        Assert.True(openEyesBetween);
        Assert.Equal(0, scene.App.ErrorCount());
    }
}
