/*
 * Drives the download screen UIBundle from start to finish and checks what the player sees and
 * what the title beneath is told. BundleScreenScene sets up the surroundings: pop-ups, a back end
 * with canned start-up data, a local content server, a temporary cache and a probe title. Tests
 * open the screen and step it with Frame, Frames or Until, which record its state in Seen; most
 * then wait for it to close or for a pop-up. Much of this setup replaces static state, so each
 * scene must be disposed before the next one is made.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Game.Tests.App;
using Game.Tests.Popup;
using Xunit;

namespace Game.Tests.Content;

/// <summary>Stands in for the title: writes down what it is told.</summary>
public sealed class TitleProbe : SLayer
{
    /// <summary>
    /// One entry per call, in order, so a test can check both what was sent and that it was sent
    /// once.
    /// </summary>
    public readonly List<string> m_Received = new();

    /// <summary>
    /// The text carries the type around the enum, the member and its number, as in
    /// "UIBundle.CompleteBundle=2", so a change of the numeric value is noticed as well as a change
    /// of name.
    /// </summary>
    public override void Notify(Enum value) => m_Received.Add($"{value.GetType().DeclaringType?.Name}.{value}={Convert.ToInt32(value, CultureInfo.InvariantCulture)}");
}

/// <summary>
/// The download screen over a probe title, with the pop-ups, a start-up record from a fake back end, and signed
/// test content on a real local HTTP server. Each frame's state of the screen is written down.
/// </summary>
internal sealed class BundleScreenScene : IDisposable
{
    public const string kSTORE_URL = "https://store.example/brindle";
    public const string kUPDATE_TEXT = "A new version is out. Please update.";
    public const string kREVIEW_TEXT = "Download {0}MB of new content?";
    /// <summary>
    /// The constructor stores these under consecutive text ids that start at kSENTENCEMIN.
    /// </summary>
    public static readonly string[] kTIPS = ["Tip one.", "Tip two.", "Tip three.", "Tip four."];

    /// <summary>
    /// These initialisers run before the constructor body, which already relies on the pop-up scene
    /// and the server.
    /// </summary>
    public PopupScene Popups { get; } = new();
    public LocalContentServer Server { get; } = new();
    public TestContent Content { get; }
    public TitleBackend Backend { get; } = new();
    public TitleProbe Title { get; }
    public List<string> Stores { get; } = new();
    /// <summary>
    /// One entry for each frame after which the screen was still open.
    /// </summary>
    public List<(UIBundle.kSTATE State, bool ProgressShown, string Label)> Seen { get; } = new();
    public int Completions;

    private readonly string m_DataFolder = Directory.CreateTempSubdirectory("brindle-bundle-screen-").FullName;
    /// <summary>
    /// Read before the constructor points the path at the temporary folder, so Dispose can put the
    /// old one back.
    /// </summary>
    private readonly string m_OldData = Application.PersistentDataPath;
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was added to the static
    /// event.
    /// </summary>
    private readonly Action m_OnComplete;

    public BundleScreenScene(TestContent content, bool publish = true)
    {
        Content = content;
        Application.PersistentDataPath = m_DataFolder;
        // Both cache folders move below the temporary folder, so a test starts with an empty cache
        // and leaves the player's own alone.
        BundleCache.Root = Path.Combine(m_DataFolder, BundleCache.kCACHE_FOLDER);
        BundleCache.PartialRoot = Path.Combine(m_DataFolder, BundleCache.kPARTIAL_FOLDER);
        AssetBundleSetting.Instance = new AssetBundleSetting();
        // The game checks manifests against this key, so it has to belong to the pair that signed
        // the test content.
        BundleTrust.PublicKey = content.Key.PublicKey;
        // Without publishing, the server runs but has no files, which makes the content check fail
        // until a test publishes them.
        if (publish) content.Publish(Server);
        UIBundle.ContentUrlOverride = Server.BaseUrl;
        // The address is written down instead of opened; true reports success to the screen.
        UIBundle.OpenStore = url =>
        {
            Stores.Add(url);
            return true;
        };
        m_OnComplete = () => Completions++;
        UIBundle.OnCompleteBundle += m_OnComplete;

        var text = TextManager.Instance.m_DicLocalText;
        text[UIBundle.kTEXT_UPDATE_REQUIRED] = kUPDATE_TEXT;
        text[UIBundle.kTEXT_REVIEW_DOWNLOAD] = kREVIEW_TEXT;
        for (int i = 0; i < kTIPS.Length; i++) text[UIBundle.kSENTENCEMIN + i] = kTIPS[i];

        SetServerData();
        NetworkManager.Instance.FunctionsInstance = Backend;
        // The title goes on the stack first, so that the download screen opens above it and has
        // something to report to when it closes.
        Title = Popups.Game.Push<TitleProbe>(TestTemplates.Layer<TitleProbe>())!;
    }

    /// <summary>The start-up record the back end answers with; null makes the call fail like a lost connection.</summary>
    public void SetServerData(int essential = 1, int review = 0, bool reachable = true)
    {
        // Without an answer under this name the call fails, and the screen has to treat that as a
        // server it cannot reach.
        if (!reachable)
        {
            Backend.Answers.Remove(NetworkManager.kFUNCTION_GET_SERVER_DATA);
            return;
        }
        // In this kind of string the doubled braces insert a value while single ones are plain
        // JSON. Build 1.0.0 is mapped to the content version that the test server publishes.
        Backend.Answers[NetworkManager.kFUNCTION_GET_SERVER_DATA] = $$"""
            { "DT": 1700000000000, "NOTICE": { "English": {} },
              "AOS": { "ESSENTIAL_VERSION": {{essential}}, "REVIEW_VERSION": {{review}}, "URL": "{{kSTORE_URL}}",
                       "VERSION": { "1.0.0": { "BUNDLE_VERSION": {{TestContent.kVERSION}}, "SERVER_VERSION": 1, "STATE": "Release", "VERSION_CODE": 1 } } } }
            """;
    }

    public int ServerDataCalls => Backend.CallNames.Count(n => n == NetworkManager.kFUNCTION_GET_SERVER_DATA);

    public UIBundle Open()
    {
        var screen = UIBundle.Open();
        Assert.NotNull(screen);
        return screen!;
    }

    /// <summary>
    /// Null once the screen has been popped, which the tests use as the sign that it is finished.
    /// </summary>
    public UIBundle? Screen => Popups.Game.GetObject<UIBundle>();

    /// <summary>One frame, with the screen's state afterwards written down.</summary>
    public void Frame()
    {
        Popups.Frames();
        // The server answers over real HTTP on other threads, so each frame gives them a moment to
        // get on; otherwise frame limits would run out too early.
        Thread.Sleep(1);
        if (Screen is { } s) Seen.Add((s.m_State, s.m_RootOfProceed!.ActiveSelf, s.m_LabelOfProceed!.Text));
    }

    public void Until(Func<bool> done, string what, int maxFrames = 20000)
    {
        // The condition is tested before each frame, so one that already holds costs no frame. The
        // limit turns a hang into a failure that names what was awaited.
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            Frame();
        }
        throw new Xunit.Sdk.XunitException($"{what} did not happen within {maxFrames} frames");
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    public UIPopUp? Popup => Scene.FindObjectOfType<UIPopUp>();

    /// <summary>Fills the cache and memory with the published content, as an earlier start would have.</summary>
    public void DownloadEverythingBefore()
    {
        // This works with BundleManager directly and without the screen, so Seen, the title and
        // the completion count stay untouched.
        var results = new List<BundleManager.kRESULT_TYPE>();
        var bundles = BundleManager.Instance;
        bundles.Initialization(TestContent.kVERSION, true, Server.BaseUrl);
        bundles.ReqBundleData(BundleJsonData.kFILE_NAME, false, results.Add);
        Until(() => results.Count > 0, "the first check");
        Assert.Equal(BundleManager.kRESULT_TYPE.NeedToAll, results[0]);
        int packages = bundles.GetDownloadPacketCount();
        // A package reports once after its download and once after its load, so with three
        // packages the first wait ends at 3 reports and the second at 6.
        int Finished() => results.Count(r => r == BundleManager.kRESULT_TYPE.ProceedToTheNext);
        // An error ends the waits early, and the assertion below then names it instead of the
        // frame limit.
        bool Failed() => results.Contains(BundleManager.kRESULT_TYPE.Error);
        bundles.ReqBundleDownload(null);
        Until(() => Finished() >= packages || Failed(), "the first downloads");
        bundles.ReqBundleLoad(null);
        Until(() => Finished() >= 2 * packages || Failed(), "the first loads");
        Assert.DoesNotContain(BundleManager.kRESULT_TYPE.Error, results);
        // Detaches the local list, so that later results do not go on landing here.
        bundles.m_Result = null;
    }

    public void Dispose()
    {
        UIBundle.OnCompleteBundle -= m_OnComplete;
        UIBundle.ContentUrlOverride = null;
        UIBundle.OpenStore = Application.OpenURL;
        // Asking for HasInstance first avoids creating a manager just to dispose of it.
        if (BundleManager.HasInstance) BundleManager.Instance.DisposeObject();
        if (PacketManager.HasInstance) PacketManager.Instance.DisposeObject();
        BundleTrust.Reset();
        BundleCache.ResetFolders();
        ResourceManager.BundleSource = NoBundleObjectSource.Instance;
        AssetBundleSetting.Reset();
        Popups.Dispose();
        Server.Dispose();
        Application.PersistentDataPath = m_OldData;
        // A file still held open must not fail a test whose checks have passed, so such a folder
        // is left behind.
        try { Directory.Delete(m_DataFolder, recursive: true); } catch (IOException) { }
    }
}

public sealed class BundleScreenTests
{
    /// <summary>
    /// The groups are the percentage, the amount done and the total, as in "Downloading 40%
    /// (2.00MB/5.00MB)".
    /// </summary>
    private static readonly Regex s_DownloadLabel = new(@"^Downloading (\d+)% \((\d+\.\d\d)MB/(\d+\.\d\d)MB\)$");

    /// <summary>
    /// The expected text is worked out here on its own, with a fixed culture so that the decimal
    /// point does not depend on the machine.
    /// </summary>
    private static string MiB(long bytes) => (bytes / 1048576.0).ToString("0.00", CultureInfo.InvariantCulture);

    [Fact]
    public void Failed_rounds_start_over_from_the_server_data_until_content_downloads_loads_and_the_screen_pops_telling_the_title()
    {
        using var content = TestContent.Demo("[\"ready\"]");
        using var s = new BundleScreenScene(content, publish: false);
        s.SetServerData(reachable: false);
        // A translated format for loading only. The download label has no translation here and
        // must therefore appear in English.
        TextManager.Instance.m_DicLocalText[UIBundle.kTEXT_LOAD_FORMAT] = "불러오는 중 {0}% ({1}/{2})";

        var screen = s.Open();
        // The server does not answer: asked again and again, a pause apart, while the screen stays with no progress
        // and says why.
        TextManager.Instance.m_DicLocalText[UIBundle.kTEXT_RETRYING] = "서버에 연결할 수 없어요";
        s.Frames(150);
        // With 150 frames, this few calls means that there is a pause between attempts, and at
        // least two means that the screen does not give up. The range leaves room for timing.
        Assert.InRange(s.ServerDataCalls, 2, 4);
        Assert.All(s.Seen, f => Assert.Equal(UIBundle.kSTATE.None, f.State));
        Assert.Equal((true, "서버에 연결할 수 없어요"), (s.Seen[^1].ProgressShown, s.Seen[^1].Label));

        // The server answers but the content is not there yet: the failed check starts over from the server data.
        s.SetServerData();
        // A second request for the list shows that the first failed check led to another round.
        s.Until(() => s.Server.CountOf(BundleJsonData.kFILE_NAME) >= 2, "a second content check");
        int callsBefore = s.ServerDataCalls;
        // At least two calls failed before, and each of the two content checks needs start-up data
        // of its own, which makes four.
        Assert.True(callsBefore >= 4, $"{callsBefore} start-up calls");
        Assert.Same(screen, s.Screen);

        content.Publish(s.Server);
        s.Until(() => s.Screen == null, "the screen to close");

        var states = s.Seen.Select(f => f.State).Distinct().ToList();
        // Distinct keeps the order of first appearance, so this also checks that download comes
        // before load.
        Assert.Equal([UIBundle.kSTATE.None, UIBundle.kSTATE.Download, UIBundle.kSTATE.Load], states);
        long total = content.List.TOTAL_SIZE;
        var downloads = s.Seen.Where(f => f.State == UIBundle.kSTATE.Download).Select(f => f.Label).ToList();
        Assert.All(downloads, label =>
        {
            var m = s_DownloadLabel.Match(label);
            Assert.True(m.Success, label);
            // The total in the label must stay at the full size from the first frame to the last,
            // whatever has arrived so far.
            Assert.Equal(MiB(total), m.Groups[3].Value);
        });
        // The count runs from 0 to 2 out of 3. Once the third package is in, the screen moves on,
        // so 3/3 is not expected.
        Assert.All(s.Seen.Where(f => f.State == UIBundle.kSTATE.Load), f => Assert.Matches(@"^불러오는 중 \d+% \([0-2]/3\)$", f.Label));
        Assert.All(s.Seen.Where(f => f.State != UIBundle.kSTATE.None), f => Assert.True(f.ProgressShown));

        Assert.Equal(["UIBundle.CompleteBundle=2"], s.Title.m_Received);
        Assert.Equal(1, s.Completions);
        Assert.Equal("[\"ready\"]", ResourceManager.Instance.LoadBundleJson(kBUNDLE.Scripts, "Scripts/STRING_SERVER"));
        Assert.Null(s.Popup);
    }

    /// <summary>
    /// The back key has to count as the same answer as the button, or a player could get past the
    /// update.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_too_old_build_only_shows_the_update_pop_up_whose_answer_opens_the_store_and_asks_again_on_return(bool backKey)
    {
        using var content = TestContent.Demo();
        using var s = new BundleScreenScene(content);
        // One above the version of this build makes it too old by the smallest step.
        s.SetServerData(essential: Constants.kVERSION + 1);
        s.Open();
        s.Until(() => s.Popup != null, "the update pop-up");
        Assert.Equal(BundleScreenScene.kUPDATE_TEXT, s.Popup!.MainText);

        if (backKey) s.Popups.BackKey();
        else s.Popups.Tap(s.Popups.Button(s.Popup, "OK"));
        s.Frames(5);
        Assert.Equal([BundleScreenScene.kSTORE_URL], s.Stores);
        Assert.Equal(1, s.ServerDataCalls); // the player is in the store; nothing is asked meanwhile
        Assert.Empty(s.Server.Requests);

        var window = s.Popups.App.Engine.Backend;
        // Leaving and regaining focus plays the trip to the store and back, and the return is what
        // makes the screen ask the server again.
        window.SetFocus(false);
        s.Frames(2);
        window.SetFocus(true);
        s.Frames(2);
        Assert.Equal(2, s.ServerDataCalls);
        s.Until(() => s.Popup != null, "the update pop-up again");
        Assert.Empty(s.Server.Requests); // a build this old never reaches the content check
        Assert.Empty(s.Title.m_Received);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_review_build_asks_before_a_partial_download_with_the_size_rounded_up(bool yes)
    {
        using var content = TestContent.Demo();
        using var s = new BundleScreenScene(content);
        s.DownloadEverythingBefore();
        BundleManager.Instance.DisposeBundle(); // a new start: cached, not in memory

        // The same asset with a longer text changes this one package, so the check finds a partial
        // update and not a first install.
        content.Packages["sfx"] = PackageArchive.ToBytes([new PackageAsset(TestContent.kROOT + "Sounds/SFX/ding.txt",
            System.Text.Encoding.UTF8.GetBytes(TestContent.kLONG_TEXT + "changed"))]);
        content.Sign();
        content.Publish(s.Server);
        long size = content.List.BUNDLE_SIZE["sfx"];
        // A size under half a MiB: rounding to the nearest would say 0, rounding up says 1.
        Assert.InRange(size, 1, 524287);

        s.SetServerData(review: 1);
        s.Open();
        s.Until(() => s.Popup != null, "the download question");
        Assert.Equal("Download 1MB of new content?", s.Popup!.MainText);
        // The one request taken off is the download from the earlier start.
        Assert.Equal(0, s.Server.CountOf("/sfx") - 1); // nothing downloaded before the answer

        // OK goes on to the download, while Cancel asks the application to quit without fetching
        // the package.
        s.Popups.Tap(s.Popups.Button(s.Popup, yes ? "OK" : "Cancel"));
        if (yes)
        {
            s.Until(() => s.Screen == null, "the screen to close");
            Assert.False(Application.QuitRequested);
            Assert.Equal(2, s.Server.CountOf("/sfx"));
            // The total in the label is the size of the one changed package and not of the whole
            // content.
            Assert.Contains(s.Seen, f => f.State == UIBundle.kSTATE.Download && f.Label.EndsWith($"/{MiB(size)}MB)", StringComparison.Ordinal));
            Assert.Equal(["UIBundle.CompleteBundle=2"], s.Title.m_Received);
        }
        else
        {
            s.Frames(5);
            Assert.True(Application.QuitRequested);
            Assert.Equal(1, s.Server.CountOf("/sfx"));
        }
    }

    [Fact]
    public void A_review_build_downloads_a_first_install_without_asking()
    {
        using var content = TestContent.Demo();
        using var s = new BundleScreenScene(content);
        // The same review setting as for the partial update, but with an empty cache. The question
        // belongs to partial updates, so no pop-up may appear.
        s.SetServerData(review: 1);
        s.Open();
        s.Until(() => s.Screen == null, "the screen to close");
        Assert.Null(s.Popup);
        Assert.Contains(s.Seen, f => f.State == UIBundle.kSTATE.Download);
    }

    [Fact]
    public void Everything_cached_and_in_memory_goes_straight_to_the_end()
    {
        using var content = TestContent.Demo();
        using var s = new BundleScreenScene(content);
        s.DownloadEverythingBefore();
        // Remembered so that requests of the earlier start can be skipped when looking at what the
        // screen itself asked for.
        int requests = s.Server.Requests.Count;

        s.Open();
        // With nothing to fetch or load, a far lower limit than usual is enough.
        s.Until(() => s.Screen == null, "the screen to close", maxFrames: 600);

        Assert.DoesNotContain(s.Seen, f => f.State is UIBundle.kSTATE.Download or UIBundle.kSTATE.Load);
        Assert.DoesNotContain(s.Seen, f => f.ProgressShown);
        // Only the list and the manifest check were asked for; no package.
        Assert.All(s.Server.Requests.Skip(requests), r => Assert.True(r.Path.EndsWith(BundleJsonData.kFILE_NAME, StringComparison.Ordinal) || r.Path.EndsWith("manifest", StringComparison.Ordinal), r.Path));
        Assert.Equal(["UIBundle.CompleteBundle=2"], s.Title.m_Received);
        Assert.Equal(1, s.Completions);
    }

    [Fact]
    public void Cached_content_not_yet_in_memory_is_only_loaded()
    {
        using var content = TestContent.Demo("[\"kept\"]");
        using var s = new BundleScreenScene(content);
        s.DownloadEverythingBefore();
        BundleManager.Instance.DisposeBundle();
        // The downloads of the earlier start are counted first; the same number at the end means
        // that the screen fetched nothing again.
        int packages = s.Server.Requests.Count(r => r.Path.EndsWith("/sfx", StringComparison.Ordinal));

        s.Open();
        s.Until(() => s.Screen == null, "the screen to close");
        Assert.DoesNotContain(s.Seen, f => f.State == UIBundle.kSTATE.Download);
        // No load format is set in this test, so the label is the bare percentage and count
        // without words.
        Assert.Contains(s.Seen, f => f.State == UIBundle.kSTATE.Load && Regex.IsMatch(f.Label, @"^\d+% \([0-2]/3\)$"));
        Assert.Equal(packages, s.Server.Requests.Count(r => r.Path.EndsWith("/sfx", StringComparison.Ordinal)));
        Assert.Equal("[\"kept\"]", ResourceManager.Instance.LoadBundleJson(kBUNDLE.Scripts, "Scripts/STRING_SERVER"));
    }

    [Fact]
    public void The_tips_rotate_through_all_four_texts_while_the_screen_waits()
    {
        using var content = TestContent.Demo();
        using var s = new BundleScreenScene(content);
        // The call for the start-up record waits on this gate, which holds the screen in its
        // waiting state for as long as the tips are watched.
        s.Backend.Gate = new TaskCompletionSource(); // the start-up record never comes while we watch
        var screen = s.Open();
        // A short interval lets the tips change many times within the 600 frames.
        screen.m_TimeOfChangeSentence = 0.1f;
        var shown = new HashSet<string>();
        for (int i = 0; i < 600; i++)
        {
            s.Frame();
            shown.Add(screen.m_LabelOfSentence!.Text);
        }
        // The set has no order of its own, so both sides are sorted. Equality means that all four
        // tips came up and no other text did.
        Assert.Equal(BundleScreenScene.kTIPS.Order(), shown.Order());
        // Lets the waiting call finish before the scene is taken down.
        s.Backend.Gate.SetResult();
    }

    /// <summary>
    /// Placeholder 0 is the percentage, 1 the amount done and 2 the total. A share of 0.4 gives 40,
    /// and 2 * 1048576 bytes give 2.00. An empty format falls back to English, and so does one with
    /// {3}, for which there is no argument.
    /// </summary>
    [Theory]
    [InlineData("Herunterladen {0}% ({1:0.00MB}/{2:0.00MB})", "Herunterladen 40% (2.00MB/5.00MB)")]
    [InlineData("", "Downloading 40% (2.00MB/5.00MB)")]
    [InlineData("Downloading {0}% ({3})", "Downloading 40% (2.00MB/5.00MB)")] // a slip in a translation: the English label stands in
    public void The_download_label_follows_the_players_language_and_falls_back_to_English(string format, string expected)
    {
        Assert.Equal(expected, UIBundle.FormatDownload(0.4f, 2 * 1048576, 5 * 1048576, format));
    }
}
