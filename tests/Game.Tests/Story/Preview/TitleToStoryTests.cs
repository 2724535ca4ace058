using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;
using Game.Tests.App;
using Xunit;

namespace Game.Tests.Story.Preview;

/// <summary>The booted game: from the title card into the demo episode, through to its end, and back.</summary>
public sealed class TitleToStoryTests
{
    /// <summary>The start scene as the executable builds it, signed in on a back end of the test's.</summary>
    private sealed class BootedGame : IDisposable
    {
        public AppScene App { get; }
        private readonly LanguageScope m_Language;

        public BootedGame(string language = "English", int height = 1280)
        {
            App = new AppScene(720, height);
            m_Language = new LanguageScope(storedChoice: language);
            UIBaseVNLayer.OnFinishDirectionEvent.Clear();
            NetworkManager.Instance.FunctionsInstance = TitleBackend.Reachable();
            GameBoot.Start();
            App.FramesUntil(() => Title.State == UITitleCard.kSTATE.SignedIn);
            Assert.Equal(UITitleCard.kSTATE.SignedIn, Title.State);
            App.Frames(2);
        }

        public GameManager Game => App.Game;
        public UITitleCard Title => Game.GetObject<UITitleCard>()!;
        public StoryPreviewPlayer Player => StoryPreviewPlayer.Instance;
        public UIStoryPreview Card => Game.GetObject<UIStoryPreview>()!;

        public void TapWidget(UIWidget widget)
        {
            App.Tap(AppScene.CanvasPointOf(widget));
            App.Frames();
        }

        /// <summary>Taps Start and waits out the fade.</summary>
        public void StartStory()
        {
            TapWidget(Title.m_ButtonOfStart!.GetComponent<UIWidget>()!);
            App.Frames((int)(UITitleCard.kFADE_DURATION * 60) + 10);
            Assert.True(StoryPreviewPlayer.HasInstance && Player.IsPlay(), "the story did not start");
        }

        /// <summary>Taps through the lines, picking the first choice when offered, until the end card is up.</summary>
        public void ReadToTheEnd()
        {
            var player = Player;
            for (int step = 0; step < 400 && !player.IsFinished; step++)
            {
                if (player.State == StoryPreviewPlayer.kSTATE.Select && player.m_Select!.m_List.Count > 0)
                    TapWidget(player.m_Select.m_List[0].m_Button!.GetComponent<UIWidget>()!);
                else App.Tap(new Vector2(360, 900));
            }
            App.Frames(30);
            Assert.True(player.IsFinished, "the story did not reach its end");
            Assert.True(Card.IsEndShowing);
        }

        public UIPopUp? ShowingPopUp() =>
            Game.m_EscapePopupQueue.Count > 0 && Game.m_EscapePopupQueue.Peek() is UIPopUp { IsShowing: true } popup ? popup : null;

        /// <summary>Whether only the title is back: no story layer, no end card, no player.</summary>
        public void AssertBackAtTheTitle()
        {
            Assert.True(Game.IsActive<UITitleCard>());
            Assert.True(Game.IsTop<UITitleCard>());
            Assert.False(Game.HasKey<UIStoryPreview>());
            Assert.DoesNotContain(Game.Layers, l => l.Value is UIBaseVNLayer);
            Assert.False(StoryPreviewPlayer.HasInstance);
            Assert.False(Title.IsStoryStarting);
        }

        public int ObjectsUnderTheRoot() => Count(App.UIRoot);

        private static int Count(Transform t)
        {
            int n = 1;
            foreach (var child in t.Children) n += Count(child);
            return n;
        }

        /// <summary>
        /// The error lines of the run. The pop-up's interface sounds are not among the shipped resources yet,
        /// so their missing files are left out here; anything else counts.
        /// </summary>
        public List<string> Errors()
        {
            lock (App.Logs)
                return App.Logs.Where(l => l.Level == LogLevel.Error && !l.Text.StartsWith("sound not found: 'Sounds/SFX/", StringComparison.Ordinal))
                    .Select(l => l.Text).ToList();
        }

        public void Dispose()
        {
            StoryPreview.Stop();
            UIBaseVNLayer.OnFinishDirectionEvent.Clear();
            VNTools.Initialization();
            m_Language.Dispose();
            App.Dispose();
        }
    }

    [Theory]
    [InlineData(1280)]
    [InlineData(1560)]
    public void Title_Story_End_BackToTitle_AndTheSameAgain_LeavesNothingBehind(int height)
    {
        using var game = new BootedGame(height: height);
        var objects = new List<int>();
        for (int round = 0; round < 3; round++)
        {
            game.StartStory();
            Assert.False(game.Game.IsActive<UITitleCard>());
            game.ReadToTheEnd();

            var button = game.Card.m_ButtonOfLeave!;
            var face = button.GetComponent<UIWidget>()!;
            Assert.Equal(UIStoryPreview.kTEXT_BACK_TO_TITLE, game.Card.m_LabelOfLeave!.Text);
            Assert.True(face.Height >= 80, $"the button is {face.Height} tall");
            game.TapWidget(face);
            game.App.Frames(2);

            game.AssertBackAtTheTitle();
            objects.Add(game.ObjectsUnderTheRoot());
        }
        // The first round may leave pools filled for the next; after that every round ends where it began.
        Assert.Equal(objects[1], objects[2]);
        Assert.Empty(game.Errors());
    }

    [Theory]
    [InlineData("English", "Leave the story?")]
    [InlineData("Korean", "이야기를 그만두시겠습니까?")]
    [InlineData("Turkish", "Hikâyeden çıkılsın mı?")]
    public void TheBackKey_DuringTheStory_AsksFirst_NoStays_YesGoesBackToTheTitle(string language, string question)
    {
        using var game = new BootedGame(language);
        game.StartStory();
        game.App.Tap(new Vector2(360, 900));
        int line = game.Player.GetCurrentIndex();

        game.App.BackKey();
        var popup = game.ShowingPopUp();
        Assert.NotNull(popup);
        Assert.Equal(question, popup!.MainText);
        game.App.Frames();
        game.App.Tap(new Vector2(360, 300)); // a tap beside the question does not read on underneath
        Assert.Equal(line, game.Player.GetCurrentIndex());

        game.App.BackKey(); // the question takes the key, not the story: it closes and the story goes on
        game.App.Frames();
        Assert.Null(game.ShowingPopUp());
        Assert.True(game.Player.IsPlay());
        Assert.True(game.Game.HasKey<UIStoryPreview>());

        game.App.BackKey();
        popup = game.ShowingPopUp()!;
        game.App.Frames();
        game.TapWidget(popup.m_ButtonList[0].m_Button!.GetComponent<UIWidget>()!); // no
        Assert.Null(game.ShowingPopUp());
        Assert.True(game.Player.IsPlay());

        game.App.BackKey();
        popup = game.ShowingPopUp()!;
        game.App.Frames();
        game.TapWidget(popup.m_ButtonList[1].m_Button!.GetComponent<UIWidget>()!); // yes
        game.App.Frames(2);
        Assert.Null(game.ShowingPopUp());
        game.AssertBackAtTheTitle();
        Assert.False(Application.QuitRequested);

        game.StartStory(); // and the story can be started again at once
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void TheBackKey_OnTheEndCard_GoesBackWithoutAsking()
    {
        using var game = new BootedGame();
        game.StartStory();
        game.ReadToTheEnd();
        game.App.BackKey();
        game.App.Frames(2);
        Assert.Null(game.ShowingPopUp());
        game.AssertBackAtTheTitle();
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void TheTitleCard_DuringTheStory_TakesNoTapsAndNoBackKey()
    {
        using var game = new BootedGame();
        game.StartStory();
        game.Title.OnTouchStart(); // hidden, and its story already running: nothing new starts
        game.App.Frames(60);
        Assert.False(game.Game.HasKey<UIFade>());
        game.App.BackKey();
        Assert.NotNull(game.ShowingPopUp());
        Assert.NotEqual(TextManager.Instance.GetLocalText(UITitleCard.kTEXT_EXIT_QUESTION), game.ShowingPopUp()!.MainText);
    }

    [Fact]
    public void WithoutATitle_TheEndCardCloses_TheApplication()
    {
        using var scene = new PreviewScene();
        for (int step = 0; step < 400 && !scene.Player.IsFinished; step++)
        {
            if (scene.IsOffering) scene.Pick(1);
            else scene.Tap();
        }
        scene.App.Frames(30);
        Assert.Equal(UIStoryPreview.kTEXT_CLOSE, scene.Card.m_LabelOfLeave!.Text);
        Assert.False(Application.QuitRequested);
        scene.App.Tap(AppScene.CanvasPointOf(scene.Card.m_ButtonOfLeave!.GetComponent<UIWidget>()!));
        Assert.True(Application.QuitRequested);
    }
}
