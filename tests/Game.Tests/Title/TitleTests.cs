/*
 * Checks the name rule, the title screen's sign-in, logo and start rules, and the name-entry
 * popup. The rule tests call static methods with no scene at all. The screen tests build an
 * AppScene each, let PushTitle or PushInput set up the singletons and push the layer, then drive
 * it with notifications, touches and a bounded number of frames. TitleBackend answers in the
 * server's place and records the calls, so a test can read back what was sent. UITitle's lobby
 * hooks are static and outlive the scene, so tests that set them put null back in a finally.
 */
using System.Net;
using System.Text.Json.Nodes;
using Engine;
using Game.Tests.App;
using Xunit;

namespace Game.Tests.Title;

public sealed class NameRuleTests
{
    /// <summary>
    /// The rows sit on the edges where a simple range check goes wrong. Œ (U+0152) and Ÿ (U+0178)
    /// lie past Latin-1, so a range ending at U+00FF would refuse them, while × (U+00D7) and ÷
    /// (U+00F7) lie inside it and would be let in. U+20000 takes two chars in a string, so it
    /// passes only if the surrogate pair is read as one character.
    /// </summary>
    [Theory]
    [InlineData("Ana", true)]
    [InlineData("민지", true)]
    [InlineData("李小龍", true)]
    [InlineData("さくら", true)]
    [InlineData("Zoë", true)]
    [InlineData("Œuvre", true)]
    [InlineData("Ÿves", true)]
    [InlineData("Ana1", true)]
    [InlineData("\U00020000", true)] // an ideograph outside the basic plane is one letter
    [InlineData("Ana Lee", false)]
    [InlineData("", false)]
    [InlineData("a!", false)]
    [InlineData("a_b", false)]
    [InlineData("×", false)] // the multiplication sign sits among the Latin-1 letters but is not one
    [InlineData("÷", false)]
    [InlineData("😀", false)]
    [InlineData("ㅋ", true)] // a lone Hangul letter is an "other letter" too
    public void IsValidName_TakesLettersAndDigitsOnly(string name, bool expected) =>
        Assert.Equal(expected, UIInputName.IsValidName(name));

    /// <summary>
    /// Trimming turns the spaces into an empty string, which the rule refuses for having no
    /// characters, so callers need no separate blank check.
    /// </summary>
    [Fact]
    public void A_name_of_only_spaces_is_refused_once_trimmed() => Assert.False(UIInputName.IsValidName("   ".Trim()));
}

public sealed class TitleRuleTests
{
    /// <summary>
    /// The first-start flag wins over the stored type: Guest is stored in the first row, yet Google
    /// is chosen. Without the flag the stored type is returned as it is, except None, which falls
    /// back to Google.
    /// </summary>
    [Theory]
    [InlineData(true, SettingData.kLOGIN_TYPE.Guest, SettingData.kLOGIN_TYPE.Google)]
    [InlineData(false, SettingData.kLOGIN_TYPE.None, SettingData.kLOGIN_TYPE.Google)]
    [InlineData(false, SettingData.kLOGIN_TYPE.Guest, SettingData.kLOGIN_TYPE.Guest)]
    [InlineData(false, SettingData.kLOGIN_TYPE.Apple, SettingData.kLOGIN_TYPE.Apple)]
    public void AutoSignIn_FirstStartGoesThroughGoogle_ElseTheStoredWay(bool isFirst, SettingData.kLOGIN_TYPE stored, SettingData.kLOGIN_TYPE expected) =>
        Assert.Equal(expected, UITitle.GetAutoSignInType(new SettingData { IS_FIRST_CONNECTION = isFirst, LOGIN_TYPE = stored }));

    /// <summary>
    /// German stands for a language with no logo of its own and gets the English path.
    /// </summary>
    [Theory]
    [InlineData("Korean", "Textures/Logo/Korean")]
    [InlineData("English", "Textures/Logo/English")]
    [InlineData("German", "Textures/Logo/English")]
    public void Logo_IsKoreanOnlyForKorean(string language, string expected) => Assert.Equal(expected, UITitle.GetLogoPath(language));
}

public sealed class TitleScreenTests
{
    /// <summary>
    /// Prepares what the title needs and pushes it. Templates, pools and texts must be in place
    /// before the push that builds the layer, and the two frames let it run its first updates
    /// before a test looks at it.
    /// </summary>
    private static UITitle PushTitle(AppScene app, TitleBackend backend)
    {
        GameTemplates.RegisterAll();
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        PopupManager.Instance.Initialization();
        TextManager.Instance.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, true);
        // Installed before the push, so requests made from the screen's first frame on already
        // reach this backend.
        NetworkManager.Instance.FunctionsInstance = backend;
        var title = app.Game.Push<UITitle>(Constants.kPREFAB_UI_TITLE);
        Assert.NotNull(title);
        app.Frames(2);
        return title!;
    }

    [Fact]
    public void Created_ShowsThePictureAndLogo_ButNoButtonsBeforeSignIn()
    {
        using var app = new AppScene();
        var title = PushTitle(app, TitleBackend.Reachable());
        Assert.NotNull(title.m_TextureOfTitle!.MainTexture);
        Assert.NotNull(title.m_TextureOfLogo!.MainTexture);
        Assert.False(title.IsButtonsShown);
        Assert.False(title.m_RootOfBtnTouchToStart!.ActiveSelf);
        Assert.Equal(UITitle.kSTATE.WaitingForContent, title.State);
    }

    /// <summary>
    /// Follows the fallback chain: the flag selects Google, that attempt fails, and Guest takes
    /// over, which is why LastSignIn ends as Guest. A successful sign-in also clears the flag, so
    /// the next start would use the stored type.
    /// </summary>
    [Fact]
    public void FirstStart_GoogleFails_ThenGuestSignsIn_AndTheButtonsShow()
    {
        using var app = new AppScene();
        // Has to be set before sign-in begins, because the flag decides which way is tried first.
        DataManager.Instance.SettingData.IS_FIRST_CONNECTION = true;
        var backend = TitleBackend.Reachable();
        var title = PushTitle(app, backend);

        app.Game.NotifyAll(UIBundle.kNOTIFY.CompleteBundle); // what the download screen sends as it goes
        // Sign-in finishes over several frames. The loop leaves as soon as the state is reached
        // and gives up after 120 rounds, so a stuck sign-in fails on the state assertion below
        // instead of hanging.
        for (int i = 0; i < 120 && title.State != UITitle.kSTATE.SignedIn; i++) app.Frames();

        Assert.Equal(UITitle.kSTATE.SignedIn, title.State);
        Assert.Equal(SettingData.kLOGIN_TYPE.Guest, title.LastSignIn);
        Assert.Contains(TitleBackend.kSIGN_IN, backend.CallNames);
        Assert.True(title.IsButtonsShown);
        Assert.True(title.m_RootOfBtnTouchToStart!.ActiveSelf);
        Assert.False(DataManager.Instance.SettingData.IS_FIRST_CONNECTION);
        Assert.Equal("Mina", DataManager.Instance.UserData!.NAME);
    }

    /// <summary>
    /// The notification moves the screen straight to SignedIn; no CompleteBundle is sent first.
    /// </summary>
    [Fact]
    public void ClearEnding_ShowsTheButtonsAtOnce()
    {
        using var app = new AppScene();
        var title = PushTitle(app, TitleBackend.Reachable());
        app.Game.Notify<UITitle>(UITitle.kNOTIFY.ClearEnding);
        Assert.True(title.IsButtonsShown);
        Assert.Equal(UITitle.kSTATE.SignedIn, title.State);
    }

    /// <summary>
    /// The same touch is made twice and only the state differs: while waiting for content it is
    /// ignored and the title stays, once signed in it calls EnterLobby once and removes the title.
    /// </summary>
    [Fact]
    public void Start_BeforeSignIn_DoesNothing_AfterItPopsTheTitleIntoTheLobby()
    {
        using var app = new AppScene();
        int entered = 0;
        UITitle.EnterLobby = () => entered++;
        try
        {
            var title = PushTitle(app, TitleBackend.Reachable());
            title.OnTouchStart();
            Assert.Equal(0, entered);
            Assert.True(app.Game.HasKey<UITitle>());

            app.Game.Notify<UITitle>(UITitle.kNOTIFY.ClearEnding);
            title.OnTouchStart();
            Assert.Equal(1, entered);
            Assert.False(app.Game.HasKey<UITitle>());
        }
        finally { UITitle.EnterLobby = null; }
    }

    /// <summary>
    /// When IsLobbyOpen answers true, the touch calls ShowLobby and leaves EnterLobby alone. The
    /// title is popped in this case as well.
    /// </summary>
    [Fact]
    public void Start_WithALobbyAlreadyUp_ShowsItInsteadOfASecond()
    {
        using var app = new AppScene();
        int entered = 0, shown = 0;
        UITitle.EnterLobby = () => entered++;
        UITitle.IsLobbyOpen = () => true;
        UITitle.ShowLobby = () => shown++;
        try
        {
            var title = PushTitle(app, TitleBackend.Reachable());
            app.Game.Notify<UITitle>(UITitle.kNOTIFY.ClearEnding);
            title.OnTouchStart();
            Assert.Equal((0, 1), (entered, shown));
            Assert.False(app.Game.HasKey<UITitle>());
        }
        finally
        {
            UITitle.EnterLobby = null;
            UITitle.IsLobbyOpen = null;
            UITitle.ShowLobby = null;
        }
    }

    [Fact]
    public void BackKey_AsksTheQuitQuestion()
    {
        using var app = new AppScene();
        var title = PushTitle(app, TitleBackend.Reachable());
        title.OnEscapeEvent();
        app.Frames();
        var popup = Assert.IsType<UIPopUp>(app.Game.m_EscapePopupQueue.Peek());
        Assert.Equal(TextManager.Instance.GetLocalText(UITitle.kTEXT_EXIT_QUESTION), popup.MainText);
        // Guards the comparison above, which would also pass if the text were missing and both
        // sides were empty.
        Assert.NotEqual(string.Empty, popup.MainText);
    }
}

public sealed class InputNameTests
{
    /// <summary>
    /// Same preparation as PushTitle, in the same order, but with the name popup as the pushed
    /// layer.
    /// </summary>
    private static UIInputName PushInput(AppScene app, TitleBackend backend)
    {
        GameTemplates.RegisterAll();
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        PopupManager.Instance.Initialization();
        TextManager.Instance.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, true);
        NetworkManager.Instance.FunctionsInstance = backend;
        var layer = app.Game.Push<UIInputName>(Constants.kPREFAB_UI_POPUP_INPUT_NAME);
        Assert.NotNull(layer);
        app.Frames(2);
        return layer!;
    }

    /// <summary>
    /// Covers an inner space, a name that is empty once trimmed, and a symbol. In each case no
    /// confirmation opens and the layer stays, so the player can try again.
    /// </summary>
    [Theory]
    [InlineData("Ana Lee")]
    [InlineData("   ")]
    [InlineData("Ana!")]
    public void A_refused_name_shows_the_toast_and_asks_nothing(string text)
    {
        using var app = new AppScene();
        var layer = PushInput(app, TitleBackend.Reachable());
        // The toast counter is static, so it is set to zero first; otherwise toasts from earlier
        // tests would be counted too.
        UIToast.ResetCount();
        layer.OnTouchSubmit(text);
        app.Frames();
        Assert.False(app.Game.IsActivePopup());
        Assert.Equal(1, UIToast.m_Count);
        Assert.True(app.Game.HasKey<UIInputName>());
    }

    [Fact]
    public void A_good_name_is_confirmed_sent_trimmed_and_the_popup_closes_when_the_server_took_it()
    {
        using var app = new AppScene();
        var backend = TitleBackend.Reachable();
        // An empty JSON object is the answer to the "story" call, the one that carries the name.
        backend.Answers["story"] = "{}";
        var layer = PushInput(app, backend);
        NetworkManager.Instance.ReqGuestSignIn(null);
        // Waits until the guest sign-in has got as far as the "user" call before a name is
        // submitted.
        for (int i = 0; i < 30 && !backend.CallNames.Contains("user"); i++) app.Frames();

        layer.OnTouchSubmit("  민지 ");
        app.Frames();
        var popup = Assert.IsType<UIPopUp>(app.Game.m_EscapePopupQueue.Peek());
        Assert.Equal(string.Format(TextManager.Instance.GetLocalText(UIInputName.kTEXT_CONFIRM_NAME), "민지"), popup.MainText);
        Assert.Contains("민지", popup.MainText);

        popup.m_ButtonList.Last().OnTouchButton(); // the confirming button
        for (int i = 0; i < 30 && app.Game.HasKey<UIInputName>(); i++) app.Frames();

        // Takes the latest "story" call, so an earlier one would not be mistaken for the
        // submission. Its NAME must be the trimmed text, without the spaces typed around it.
        var sent = backend.Calls.Last(c => c.Name == "story");
        Assert.Equal("민지", JsonNode.Parse(sent.Data)!["NAME"]!.GetValue<string>());
        Assert.False(app.Game.HasKey<UIInputName>());
    }
}
