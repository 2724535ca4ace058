/*
 * Drives the title card through a headless scene: start-up and sign-in, the start button and its
 * story, the exit question, the layout and the generated button art. PushTitle registers the
 * templates, installs a TitleBackend in NetworkManager and pushes the card, whose start then runs
 * against that back end while the test steps frames. The back end records each call and can hold
 * answers behind Gate, so a test can look at the card mid-request. NetworkManager, the preferences
 * and the story player outlive a single scene, so tests that change the stored volumes, listen to
 * connection events or play a story undo that in a finally block.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Xunit;

namespace Game.Tests.App;

/// <summary>A back end for the title's start: answers by function name, can hold every call in flight.</summary>
internal sealed class TitleBackend : IBackendFunctions
{
    /// <summary>
    /// Stands in the call list for the guest sign-in, which has no function name, so its place in
    /// the order can be checked.
    /// </summary>
    public const string kSIGN_IN = "(guest sign-in)";
    /// <summary>
    /// The numbers differ on purpose from each other so the start test can tell them apart:
    /// SERVER_VERSION 7 must turn up in the user request, BUNDLE_VERSION 3 in the stored data.
    /// </summary>
    public const string kSERVER_DATA = """
        { "DT": 1700000000000, "NOTICE": { "English": {}, "Korean": {} },
          "AOS": { "ESSENTIAL_VERSION": 1, "REVIEW_VERSION": 0, "URL": "",
                   "VERSION": { "1.0.0": { "BUNDLE_VERSION": 3, "SERVER_VERSION": 7, "STATE": "Release", "VERSION_CODE": 1 } } } }
        """;
    /// <summary>
    /// The start test reads item 200 back through Constants.kITEM_CASH and expects its quantity of
    /// 3.
    /// </summary>
    public const string kUSER = """{ "DT": 41, "NAME": "Mina", "ACTIVE_DT": 0, "ITEM": { "200": { "QTY": 3 } } }""";

    /// <summary>
    /// Guards m_Calls, because with a gate set the answers run on pool threads and a following call
    /// may be recorded while the test reads the list.
    /// </summary>
    private readonly object m_Lock = new();
    private readonly List<(string Name, string Data)> m_Calls = new();

    public string Uid { get; set; } = string.Empty;
    /// <summary>
    /// Follows from Uid alone, so a test that sets Uid before the push plays a player who is
    /// already signed in.
    /// </summary>
    public bool IsSignedIn => Uid.Length > 0;
    public bool IsAnonymous => true;
    public IReadOnlyList<string> Providers => Array.Empty<string>();
    /// <summary>Answer text by function name; a missing name fails like a lost connection.</summary>
    public Dictionary<string, string> Answers { get; } = new();
    /// <summary>
    /// Null makes the guest sign-in fail with a network error.
    /// </summary>
    public string? GuestUid = "3fK9xQ2mLw8RtY5vBn1cDe7hJk4p";
    /// <summary>While set, every call waits for it.</summary>
    public TaskCompletionSource? Gate;

    public IReadOnlyList<(string Name, string Data)> Calls
    {
        // Hands out a copy taken under the lock, so callers can enumerate it while further calls
        // come in.
        get { lock (m_Lock) return m_Calls.ToList(); }
    }

    public IEnumerable<string> CallNames => Calls.Select(c => c.Name);

    /// <summary>
    /// Answers the functions of a complete start; tests then remove or replace single entries to
    /// break one step.
    /// </summary>
    public static TitleBackend Reachable() => new() { Answers = { ["onGetServerData"] = kSERVER_DATA, ["user"] = kUSER, ["onUpdateActiveDT"] = "{}" } };

    public Task<BackendResult<string>> SignInGuest() => Answer(kSIGN_IN, string.Empty, () =>
    {
        // Runs when the answer is given, not when the call is made, so Uid stays empty while the
        // sign-in is held at the gate.
        if (GuestUid == null) return BackendResult<string>.Fail(BackendError.kNETWORK, "refused");
        Uid = GuestUid;
        return BackendResult<string>.Ok(GuestUid);
    });

    /// <summary>
    /// The answer text is also looked up at release time, so an entry changed while the call is
    /// held still counts.
    /// </summary>
    public Task<BackendResult<string>> Call(string name, string data) => Answer(name, data, () =>
        Answers.TryGetValue(name, out var text) ? BackendResult<string>.Ok(text) : BackendResult<string>.Fail(BackendError.kNETWORK, "unreachable"));

    private Task<BackendResult<string>> Answer(string name, string data, Func<BackendResult<string>> answer)
    {
        // Recorded before any waiting, which is why a held call already shows in CallNames.
        lock (m_Lock) m_Calls.Add((name, data));
        // Read once into a local, so setting Gate to null later does not free or disturb a call
        // that is already waiting.
        var gate = Gate;
        // Without a gate the task is already complete on return. With one, the answer is made on
        // the thread pool after the gate opens, so the test has to step frames until it arrives.
        return gate == null ? Task.FromResult(answer()) : gate.Task.ContinueWith(_ => answer(), TaskScheduler.Default);
    }
}

public sealed class TitleCardTests
{
    /// <summary>Pushes the title on a back end of the test's (one that cannot be reached unless given).</summary>
    private static UITitleCard PushTitle(AppScene app, TitleBackend? backend = null, int frames = 2)
    {
        GameTemplates.RegisterAll();
        // Must be in place before the push, because the card starts its requests on its own. The
        // default back end has no answers, so its first request fails.
        NetworkManager.Instance.FunctionsInstance = backend ?? new TitleBackend();
        var title = app.Game.Push<UITitleCard>(TitleTemplates.kPREFAB_UI_TITLE_CARD);
        Assert.NotNull(title);
        app.Frames(frames); // the layout settles and the first draw makes the buttons hittable
        return title!;
    }

    /// <summary>
    /// Both SignedIn and Failed end the wait, so callers must still assert which of the two they
    /// got.
    /// </summary>
    private static void FramesUntilSettled(AppScene app, UITitleCard title) =>
        app.FramesUntil(() => title.State != UITitleCard.kSTATE.Connecting);

    /// <summary>
    /// The widget on the button's own object, used both as the place to tap and as the size of the
    /// touch target.
    /// </summary>
    private static UIWidget FaceOf(UIButton button) => button.GetComponent<UIWidget>()!;

    [Fact]
    public void Boot_ShowsTheTitleCard()
    {
        using var app = new AppScene();
        // Goes through the game's own start instead of PushTitle, so it also covers the template
        // registration and the push done there.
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
        // Saved before the start, which reads the stored volumes. The two values differ, so
        // swapping music and effects would show, and both are exact as floats.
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
    public void Start_FetchesTheStartUpRecord_SignsInAsAGuest_LoadsTheUser_AndSaysSo()
    {
        using var app = new AppScene();
        var backend = TitleBackend.Reachable();
        var title = PushTitle(app, backend);
        FramesUntilSettled(app, title);

        Assert.Equal(UITitleCard.kSTATE.SignedIn, title.State);
        Assert.Contains("Signed in · guest 3fK9…", title.m_LabelOfStatus!.Text);
        Assert.DoesNotContain(backend.GuestUid!, title.m_LabelOfStatus.Text); // never the whole id
        // The order carries meaning: the start-up record supplies the server version for the user
        // request, and the sign-in supplies its UUID. The activity report goes out last, once the
        // user is loaded.
        Assert.Equal(["onGetServerData", TitleBackend.kSIGN_IN, "user", ActiveUserTracker.kFUNCTION], backend.CallNames);
        Assert.Equal(string.Empty, backend.Calls[0].Data); // the start-up record has no request object

        // Index 2 is the "user" call in the order checked above.
        var user = JsonNode.Parse(backend.Calls[2].Data)!.AsObject();
        Assert.Equal(Constants.kAPI_TYPE_USER_GET_ALL, user["API_TYPE"]!.GetValue<int>());
        Assert.Equal(backend.GuestUid, user["UUID"]!.GetValue<string>());
        Assert.Equal(7, user["SERVER_VERSION"]!.GetValue<int>()); // the start-up record came first

        var data = DataManager.Instance;
        Assert.Equal(1_700_000_000_000, data.ServerData!.DT);
        Assert.Equal(3, data.ServerData.VERSION.BUNDLE_VERSION);
        Assert.Equal("Mina", data.UserData!.NAME);
        Assert.Equal(3, data.UserData.GetItem(Constants.kITEM_CASH)!.QTY);
        Assert.Equal(SettingData.kLOGIN_TYPE.Guest, data.SettingData.LOGIN_TYPE);
        Assert.Equal(0, app.ErrorCount());
    }

    [Fact]
    public void A_stored_sign_in_is_kept_rather_than_making_a_new_guest()
    {
        using var app = new AppScene();
        var backend = TitleBackend.Reachable();
        // A uid set before the push makes IsSignedIn true from the beginning. The status line then
        // shows its first four characters, Zq81.
        backend.Uid = "Zq81storedUidOfAnEarlierRun";
        var title = PushTitle(app, backend);
        FramesUntilSettled(app, title);

        Assert.Equal(UITitleCard.kSTATE.SignedIn, title.State);
        Assert.DoesNotContain(TitleBackend.kSIGN_IN, backend.CallNames);
        Assert.Contains("guest Zq81…", title.m_LabelOfStatus!.Text);
    }

    [Fact]
    public void While_the_calls_are_in_flight_the_overlay_is_asked_for_and_the_line_says_connecting()
    {
        using var app = new AppScene();
        var connects = new List<bool>();
        // A local function rather than an inline lambda, so that the same handler can be removed
        // from the static event in the finally block.
        void Record(bool on) => connects.Add(on);
        NetworkManager.OnConnect.OnConnect += Record;
        try
        {
            var backend = TitleBackend.Reachable();
            backend.Gate = new TaskCompletionSource();
            // Ten frames would be enough to move on if the card did not wait for the held answer.
            var title = PushTitle(app, backend, frames: 10);

            Assert.Equal(UITitleCard.kSTATE.Connecting, title.State);
            Assert.Contains(UITitleCard.kTEXT_CONNECTING, title.m_LabelOfStatus!.Text);
            // Exactly one "on" signal: waiting frames must not repeat it.
            Assert.Equal([true], connects);
            Assert.Equal(["onGetServerData"], backend.CallNames); // nothing else goes out before it answers

            // Opening the gate answers the held call; clearing it lets the following calls answer
            // at once. A call made between the two lines meets a finished gate and is answered as
            // well.
            backend.Gate.SetResult();
            backend.Gate = null;
            FramesUntilSettled(app, title);
            Assert.Equal(UITitleCard.kSTATE.SignedIn, title.State);
            Assert.False(connects[^1]);
            // Each connect must be matched by a disconnect, or the overlay would stay up over the
            // signed-in title.
            Assert.Equal(0, NetworkManager.Instance.ConnectCount);
        }
        finally { NetworkManager.OnConnect.OnConnect -= Record; }
    }

    /// <summary>
    /// A null answer removes the function's entry, so the call fails; other texts arrive as a
    /// successful call whose content cannot be used. The sign-in has no entry and is made to fail
    /// through GuestUid.
    /// </summary>
    [Theory]
    [InlineData("onGetServerData", null)]             // unreachable
    [InlineData("onGetServerData", "not json")]
    [InlineData("onGetServerData", """{"AOS": 5}""")] // does not fit the record
    [InlineData("sign-in", null)]
    [InlineData("user", null)]
    [InlineData("user", "[1, 2]")]
    [InlineData("user", """{"ITEM": 5}""")]
    public void Any_failing_step_says_the_server_cannot_be_reached_and_goes_no_further(string step, string? answer)
    {
        using var app = new AppScene();
        var backend = TitleBackend.Reachable();
        if (step == "sign-in") backend.GuestUid = null;
        else if (answer == null) backend.Answers.Remove(step);
        else backend.Answers[step] = answer;
        var title = PushTitle(app, backend);
        FramesUntilSettled(app, title);

        Assert.Equal(UITitleCard.kSTATE.Failed, title.State);
        Assert.Contains(UITitleCard.kTEXT_UNREACHABLE, title.m_LabelOfStatus!.Text);
        if (step == "onGetServerData") Assert.Equal(["onGetServerData"], backend.CallNames);
        // The activity report must stay out whichever step failed, since no user was loaded.
        Assert.DoesNotContain(ActiveUserTracker.kFUNCTION, backend.CallNames);
        Assert.Equal(0, NetworkManager.Instance.ConnectCount);
        // A failed connection is an expected state of the card, so it must not be logged as an
        // error.
        Assert.Equal(0, app.ErrorCount());
    }

    [Fact]
    public void Answers_that_arrive_after_the_title_is_gone_change_nothing_and_break_nothing()
    {
        using var app = new AppScene();
        var backend = TitleBackend.Reachable();
        backend.Gate = new TaskCompletionSource();
        PushTitle(app, backend);
        // The card goes while its first request is still held, so the answer comes back to a card
        // that is no longer active.
        app.Game.Pop<UITitleCard>();
        app.Frames(2);

        backend.Gate.SetResult();
        app.Frames(10);
        Assert.False(app.Game.IsActive<UITitleCard>());
        // The late answer must not carry the chain on to the sign-in.
        Assert.Equal(["onGetServerData"], backend.CallNames);
        Assert.Equal(0, app.ErrorCount());
    }

    /// <summary>Takes down whatever story the test started, so the next test starts from a clean player.</summary>
    private static void StopStory()
    {
        // Called from finally blocks, so a failed assertion does not leave a story running or its
        // handlers attached for later tests.
        StoryPreview.Stop();
        Brindle.UIBaseVNLayer.OnFinishDirectionEvent.Clear();
        Brindle.VNTools.Initialization();
    }

    [Fact]
    public void StartButton_FadesOut_ThenPlaysTheDemoWhereTheCardWas()
    {
        using var app = new AppScene();
        // The stored choice is what the player's language is compared with at the end, so the
        // scope has to be open before the card is pushed.
        using var language = new LanguageScope(storedChoice: "Korean");
        try
        {
            var title = PushTitle(app);
            app.Tap(AppScene.CanvasPointOf(FaceOf(title.m_ButtonOfStart!)));
            // Ten frames land in the middle of the fade, and the wide alpha range leaves room for
            // its exact curve.
            app.Frames(10);

            var fade = app.Game.GetObject<UIFade>();
            Assert.NotNull(fade);
            Assert.InRange(fade!.CurrentAlpha, 0.05f, 0.95f); // on its way to dark, the card still under it
            Assert.True(app.Game.IsActive<UITitleCard>());
            Assert.False(StoryPreviewPlayer.HasInstance);

            app.Frames(60);
            Assert.False(app.Game.HasKey<UIFade>());
            // IsActive and HasKey answer different questions: the card is switched off while the
            // story plays but stays registered with the game.
            Assert.False(app.Game.IsActive<UITitleCard>());
            Assert.True(app.Game.HasKey<UITitleCard>()); // kept, to come back to
            Assert.True(app.Game.IsTop<UIStoryPreview>());
            var player = StoryPreviewPlayer.Instance;
            Assert.True(player.IsPlay());
            Assert.Equal(SystemLanguage.Korean, player.Language);
            Assert.Equal(0, app.ErrorCount());
        }
        finally { StopStory(); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_start_while_signing_in_waits_for_the_answer_and_then_plays_whether_it_worked_or_not(bool reachable)
    {
        using var app = new AppScene();
        try
        {
            var backend = reachable ? TitleBackend.Reachable() : new TitleBackend();
            backend.Gate = new TaskCompletionSource();
            var title = PushTitle(app, backend);
            title.OnTouchStart();
            // Longer than the 70 frames in which the start button test finishes its whole fade, so
            // the missing fade shows that the start is really waiting.
            app.Frames(90);
            Assert.True(title.IsStartPending);
            Assert.False(app.Game.HasKey<UIFade>());
            Assert.False(StoryPreviewPlayer.HasInstance);

            backend.Gate.SetResult();
            backend.Gate = null;
            FramesUntilSettled(app, title);
            // The pending start is carried out after either outcome; a failed connection does not
            // keep the player from the demo.
            Assert.Equal(reachable ? UITitleCard.kSTATE.SignedIn : UITitleCard.kSTATE.Failed, title.State);
            Assert.False(title.IsStartPending);
            app.Frames(60);
            // HasInstance is asked first, so Instance is touched only when a player exists.
            Assert.True(StoryPreviewPlayer.HasInstance && StoryPreviewPlayer.Instance.IsPlay());
            Assert.False(app.Game.IsActive<UITitleCard>());
        }
        finally { StopStory(); }
    }

    [Fact]
    public void StartButton_ShowsPressedWhileHeld()
    {
        using var app = new AppScene();
        var title = PushTitle(app);
        var button = title.m_ButtonOfStart!;
        var at = AppScene.CanvasPointOf(FaceOf(button));
        // Feeds the pointer as held down and leaves it there, unlike Tap, so the pressed look can
        // be seen between the two calls.
        Input.FeedPointer(at, true);
        app.Frames(3);
        Assert.Equal(UIButton.State.Pressed, button.CurrentState);
        Assert.True(button.Transform.LocalScale.X < 1f);
        Input.FeedPointer(at, false);
        app.Frames(20);
        Assert.NotEqual(UIButton.State.Pressed, button.CurrentState);
        // Twenty frames let the scale ease back; it is compared to three decimals because it comes
        // from an animation.
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// Fills in the texts by the codes that the title and the pop-up look up. Call it before the
    /// back key, so the question is built with them.
    /// </summary>
    private static void FeedExitTexts()
    {
        var text = TextManager.Instance;
        text.m_DicLocalText[UITitleCard.kTEXT_EXIT_QUESTION] = "Do you want to quit the game?";
        text.m_DicLocalText[PopupManager.Instance.m_BtnCencelTextCode] = "Cancel";
        text.m_DicLocalText[PopupManager.Instance.m_BtnConfirmTextCode] = "OK";
    }

    /// <summary>
    /// Gives the pop-up at the head of the escape queue, and only while it is showing; otherwise
    /// null. The count is tested first because Peek throws on an empty queue.
    /// </summary>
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
        // The order is part of the check: the exit test below taps index 0 for no and index 1 for
        // yes.
        Assert.Equal(["Cancel", "OK"], popup.m_ButtonList.Select(b => b.m_ButtonLabelText!.Text));

        app.BackKey(); // the queued pop-up takes it, not the title underneath
        app.Frames();
        Assert.Null(ShowingExitPopUp(app));
        Assert.False(app.Game.IsActivePopup());
        // Closing switches the pop-up's object off, so the reference taken earlier can still be
        // read here.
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
        // One frame draws the question, which its buttons need before they can be hit.
        app.Frames();

        app.Tap(AppScene.CanvasPointOf(FaceOf(question.m_ButtonList[0].m_Button!)));
        app.Frames();
        Assert.Null(ShowingExitPopUp(app));
        Assert.False(title.IsStoryStarting); // the tap went to the question, not through it
        Assert.False(app.Game.HasKey<UIFade>());
        Assert.False(Application.QuitRequested);

        app.BackKey();
        // Looked up again, since the first question was closed and the second need not be the same
        // object.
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
        // Opens the exit question on top, so one pass measures both the title and the pop-up.
        app.BackKey();
        app.Frames(3);

        var buttons = app.UIRoot.SceneObject.GetComponentsInChildren<UIButton>();
        // The start button and the two of the question. A new button on either screen changes this
        // count.
        Assert.Equal(3, buttons.Count);
        Assert.All(buttons, b => Assert.True(FaceOf(b).Height >= 80, $"{b.SceneObject.Name} is {FaceOf(b).Height} tall"));

        // The canvas has its origin in the middle, so a height of 1280 reaches from -640 to 640
        // and the width of 720 from -360 to 360.
        float halfH = canvasHeight / 2f;
        var labels = app.UIRoot.SceneObject.GetComponentsInChildren<UILabel>();
        Assert.NotEmpty(labels);
        // One buffer outside the loop, overwritten for each label; a stackalloc inside the loop
        // would take more stack on every pass.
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
        // Alpha is sampled on each frame because the pulse can pass its high and low points
        // anywhere in the 90 frames.
        for (int i = 0; i < 90; i++)
        {
            app.Frames();
            seen.Add(title.m_LabelOfPrompt!.Alpha);
        }
        Assert.True(seen.Max() > 0.9f);
        Assert.True(seen.Min() < 0.5f);
    }

    [Fact]
    public void GeneratedButtonPicture_IsRoundedWithASmoothEdge_AndOnlyItsCornersAreDrawn()
    {
        var tex = UIArt.RoundedRect(200, 80, 40);
        // Same size and radius must return the same texture object, so repeated buttons share one
        // picture.
        Assert.Same(tex, UIArt.RoundedRect(200, 80, 40));
        // The long side is sliced: corners and two straight texels; the short side (all corner) is drawn whole.
        Assert.Equal((84, 80), (tex.Width, tex.Height));
        // The border is the radius plus one, 40 + 1 = 41, and two borders with two straight texels
        // make the width: 41 + 2 + 41 = 84. The height of 80 is just two radii, so it has no
        // slices.
        Assert.Equal(new SliceBorder(41, 0, 41, 0), tex.Border);
        Assert.Equal(0, tex.GetPixel(0, 0).A);            // the corner is cut away
        Assert.Equal(255, tex.GetPixel(42, 40).A);        // the middle is solid
        Assert.Equal(255, tex.GetPixel(42, 1).A);         // the straight top edge reaches the border
        // The centre of this texel, (11.5, 11.5), lies 28.5 × √2 ≈ 40.3 from the arc's centre at
        // (40, 40), just past the radius of 40, so the edge covers it only in part.
        var edge = tex.GetPixel(11, 11).A;                // on the corner's arc: partly covered
        Assert.InRange(edge, (byte)1, (byte)254);
        // Panels of other lengths with the same corners share the picture.
        Assert.Same(tex, UIArt.RoundedRect(640, 80, 40));

        var shadow = UIArt.RoundedShadow(660, 1000, 40, 14);
        // Here both sides are sliced: 40 + 14 + 1 = 55 for each border, and 55 + 2 + 55 = 112 each
        // way, whatever the panel's size.
        Assert.Equal((112, 112), (shadow.Width, shadow.Height));
        Assert.Equal(new SliceBorder(55, 55, 55, 55), shadow.Border);
        Assert.True(shadow.GetPixel(56, 56).A > 200);
        // Two texels from the edge the shadow has nearly faded out, while the middle checked above
        // is close to solid.
        Assert.True(shadow.GetPixel(56, 2).A < 40);

        // Too small to gain from slicing: the whole picture, exactly its size.
        var chip = UIArt.RoundedRect(14, 12, 6);
        // Slicing would need 7 + 2 + 7 = 16 texels across, more than the 14 asked for, so the
        // picture is kept whole and has no border.
        Assert.Equal((14, 12), (chip.Width, chip.Height));
        Assert.True(chip.Border.IsZero);
    }
}
