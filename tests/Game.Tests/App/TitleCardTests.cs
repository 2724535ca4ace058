using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Game.Tests.App;

public sealed class TitleCardTests
{
    private static UITitleCard PushTitle(AppScene app)
    {
        GameTemplates.RegisterAll();
        var title = app.Game.Push<UITitleCard>(Constants.kPREFAB_UI_TITLE);
        Assert.NotNull(title);
        app.Frames(2); // the layout settles and the first draw makes the buttons hittable
        return title!;
    }

    private static UIWidget FaceOf(UIButton button) => button.GetComponent<UIWidget>()!;

    [Fact]
    public void Boot_ShowsTheTitleCard()
    {
        using var app = new AppScene();
        GameBoot.Start();
        app.Frames(2);
        Assert.True(GameManager.Instance.IsActive<UITitleCard>());
        Assert.True(GameManager.Instance.IsTop<UITitleCard>());
        Assert.Equal(0, app.ErrorCount());
    }

    [Fact]
    public void Boot_SetsSoundUpWithTheStoredVolumes()
    {
        using var app = new AppScene();
        PreferenceManager.Instance.Save(new SettingData { BGM_VOLUMN = 0.25f, SFX_VOLUMN = 0.5f }, EncryptManager.kTYPE.None);
        try
        {
            GameBoot.Start();
            app.Frames(1);
            var sound = SoundManager.Instance;
            Assert.Equal(0.25f, sound.GetBGMVolume());
            Assert.Equal(0.5f, sound.GetEffectVolume()); // 0 when the tagged effect source was not found
            Assert.Equal(0, app.ErrorCount());
        }
        finally { PreferenceManager.Instance.Save(new SettingData(), EncryptManager.kTYPE.None); }
    }

    [Fact]
    public void StartButton_ShowsTheNoticeThenItFadesAway()
    {
        using var app = new AppScene();
        var title = PushTitle(app);
        Assert.False(title.m_Toast!.SceneObject.ActiveSelf);

        app.Tap(AppScene.CanvasPointOf(FaceOf(title.m_ButtonOfStart!)));
        app.Frames(20);

        Assert.True(title.IsToastShowing);
        Assert.True(title.m_Toast.SceneObject.ActiveSelf);
        Assert.Equal(UITitleCard.kTEXT_NOT_BUILT, title.m_LabelOfToast!.Text);
        Assert.Equal(1f, title.m_Toast.Alpha, 3);

        app.Frames(180);
        Assert.False(title.IsToastShowing);
        Assert.False(title.m_Toast.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TouchingAnywhere_AlsoAnswers()
    {
        using var app = new AppScene();
        var title = PushTitle(app);
        app.Tap(new Vector2(360, 40)); // near the bottom edge, away from every control
        Assert.True(title.IsToastShowing);
    }

    [Fact]
    public void StartButton_ShowsPressedWhileHeld()
    {
        using var app = new AppScene();
        var title = PushTitle(app);
        var button = title.m_ButtonOfStart!;
        var at = AppScene.CanvasPointOf(FaceOf(button));
        Input.FeedPointer(at, true);
        app.Frames(3);
        Assert.Equal(UIButton.State.Pressed, button.CurrentState);
        Assert.True(button.Transform.LocalScale.X < 1f);
        Input.FeedPointer(at, false);
        app.Frames(20);
        Assert.NotEqual(UIButton.State.Pressed, button.CurrentState);
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
    }

    private static void FeedExitTexts()
    {
        var text = TextManager.Instance;
        text.m_DicLocalText[UITitleCard.kTEXT_EXIT_QUESTION] = "Do you want to quit the game?";
        text.m_DicLocalText[PopupManager.Instance.m_BtnCencelTextCode] = "Cancel";
        text.m_DicLocalText[PopupManager.Instance.m_BtnConfirmTextCode] = "OK";
    }

    private static UIPopUp? ShowingExitPopUp(AppScene app) =>
        app.Game.m_EscapePopupQueue.Count > 0 && app.Game.m_EscapePopupQueue.Peek() is UIPopUp { IsShowing: true } popup ? popup : null;

    [Fact]
    public void BackKey_AsksTheExitQuestion_AndBackAgainClosesIt()
    {
        using var app = new AppScene();
        FeedExitTexts();
        PushTitle(app);

        app.BackKey();
        var popup = ShowingExitPopUp(app);
        Assert.NotNull(popup);
        Assert.Equal("Do you want to quit the game?", popup!.MainText);
        Assert.Equal(["Cancel", "OK"], popup.m_ButtonList.Select(b => b.m_ButtonLabelText!.Text));

        app.BackKey(); // the queued pop-up takes it, not the title underneath
        app.Frames();
        Assert.Null(ShowingExitPopUp(app));
        Assert.False(app.Game.IsActivePopup());
        Assert.False(popup.CachedSceneObject.ActiveSelf);
        Assert.True(app.Game.IsTop<UITitleCard>());
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void ExitQuestion_No_Closes_Yes_Quits()
    {
        using var app = new AppScene();
        var title = PushTitle(app);
        app.BackKey();
        var question = ShowingExitPopUp(app)!;
        app.Frames();

        app.Tap(AppScene.CanvasPointOf(FaceOf(question.m_ButtonList[0].m_Button!)));
        app.Frames();
        Assert.Null(ShowingExitPopUp(app));
        Assert.False(title.IsToastShowing); // the tap went to the question, not through it
        Assert.False(Application.QuitRequested);

        app.BackKey();
        question = ShowingExitPopUp(app)!;
        app.Frames();
        app.Tap(AppScene.CanvasPointOf(FaceOf(question.m_ButtonList[1].m_Button!)));
        Assert.True(Application.QuitRequested);
    }

    [Theory]
    [InlineData(1280)]
    [InlineData(1560)]
    public void Layout_FitsTheScreen_WithTouchTargetsAtLeast80Tall(int canvasHeight)
    {
        using var app = new AppScene(720, canvasHeight);
        FeedExitTexts();
        PushTitle(app);
        app.BackKey();
        app.Frames(3);

        var buttons = app.UIRoot.SceneObject.GetComponentsInChildren<UIButton>();
        Assert.Equal(3, buttons.Count);
        Assert.All(buttons, b => Assert.True(FaceOf(b).Height >= 80, $"{b.SceneObject.Name} is {FaceOf(b).Height} tall"));

        float halfH = canvasHeight / 2f;
        var labels = app.UIRoot.SceneObject.GetComponentsInChildren<UILabel>();
        Assert.NotEmpty(labels);
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var label in labels.Where(l => l.Text.Length > 0))
        {
            // Nothing shrunk to fit, nothing outside the screen.
            Assert.True(label.LayoutScale >= 0.999f, $"'{label.Text}' had to shrink to {label.LayoutScale}");
            Assert.True(label.PrintedSize.X <= label.Width + 0.5f, $"'{label.Text}' is wider than its label");
            label.GetWorldCorners(corners);
            foreach (var c in corners)
            {
                Assert.InRange(c.X, -360f, 360f);
                Assert.InRange(c.Y, -halfH, halfH);
            }
        }
    }

    [Fact]
    public void Prompt_PulsesItsAlpha()
    {
        using var app = new AppScene();
        var title = PushTitle(app);
        var seen = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            app.Frames();
            seen.Add(title.m_LabelOfPrompt!.Alpha);
        }
        Assert.True(seen.Max() > 0.9f);
        Assert.True(seen.Min() < 0.5f);
    }

    [Fact]
    public void GeneratedButtonPicture_IsRoundedWithASmoothEdge()
    {
        var tex = UIArt.RoundedRect(200, 80, 40);
        Assert.Same(tex, UIArt.RoundedRect(200, 80, 40));
        Assert.Equal((200, 80), (tex.Width, tex.Height));
        Assert.Equal(0, tex.GetPixel(0, 0).A);            // the corner is cut away
        Assert.Equal(255, tex.GetPixel(100, 40).A);       // the middle is solid
        Assert.Equal(255, tex.GetPixel(100, 1).A);        // the straight top edge reaches the border
        var edge = tex.GetPixel(11, 11).A;                // on the corner's arc: partly covered
        Assert.InRange(edge, (byte)1, (byte)254);

        var shadow = UIArt.RoundedShadow(200, 80, 40, 14);
        Assert.Equal((228, 108), (shadow.Width, shadow.Height));
        Assert.True(shadow.GetPixel(114, 54).A > 200);
        Assert.True(shadow.GetPixel(114, 2).A < 40);
    }
}
