/*
 * Checks the helpers behind UtilManager.Instance: JSON tables turned into records, layout and
 * coordinate arithmetic, lookups in the scene, random rolls, mail and URL building, and the calls
 * that leave the app. Tests that need a scene, the error log or application state open an AppScene
 * first and dispose it at the end, while the purely arithmetic ones call the manager directly.
 * UrlOpener is static state shared with other tests, so the one test that replaces it also puts it
 * back.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Game.Tests.App;

public sealed class UtilManagerTests
{
    /// <summary>
    /// NAME and PRICE start at values that differ from the defaults of their types, so a test can
    /// tell a key that was absent from one that was read as null or zero.
    /// </summary>
    public sealed class Row
    {
        public int INDEX;
        public string NAME = "";
        public long PRICE = -1;
        public List<int>? LIST;
    }

    [Fact]
    public void ParseToJsonData_FillsPublicFieldsByName_MissingOnesKeepDefaults()
    {
        using var app = new AppScene();
        var rows = UtilManager.Instance.ParseToJsonData<Row>(
            """[{"INDEX":1,"NAME":"Mina","PRICE":300,"LIST":[4,5]},{"INDEX":2},{"OTHER":true,"INDEX":3}]""");

        Assert.Equal(3, rows.Count);
        Assert.Equal((1, "Mina", 300L), (rows[0].INDEX, rows[0].NAME, rows[0].PRICE));
        Assert.Equal([4, 5], rows[0].LIST!);
        Assert.Equal((2, "", -1L), (rows[1].INDEX, rows[1].NAME, rows[1].PRICE));
        // The unknown key OTHER stands before INDEX in this record, so getting 3 shows that it is
        // skipped and reading goes on behind it.
        Assert.Equal(3, rows[2].INDEX);
    }

    [Fact]
    public void ParseToJsonData_AnElementThatIsNotAnObject_GivesADefaultRecord()
    {
        using var app = new AppScene();
        // The number, the null and the string keep their places as default records instead of
        // being dropped, so an index in the list still matches the index in the JSON array.
        var rows = UtilManager.Instance.ParseToJsonData<Row>("""[{"INDEX":1}, 7, null, "x"]""");
        Assert.Equal(4, rows.Count);
        Assert.Equal(1, rows[0].INDEX);
        Assert.All(rows.Skip(1), r => Assert.Equal((0, "", -1L), (r.INDEX, r.NAME, r.PRICE)));
    }

    /// <summary>
    /// The last case is valid JSON with a fitting field, but its root is an object and not an
    /// array, so the shape of the root decides and not just whether the text parses.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{not json")]
    [InlineData("""{"INDEX":1}""")]
    public void ParseToJsonData_OfNothingOrNoArray_IsEmpty(string? json)
    {
        using var app = new AppScene();
        Assert.Empty(UtilManager.Instance.ParseToJsonData<Row>(json));
    }

    [Fact]
    public void ParseToJsonData_ARecordThatDoesNotFit_IsLoggedAndDefaulted()
    {
        using var app = new AppScene();
        // The text "many" cannot become an int. That record falls back to INDEX 0, the log names
        // it by its zero-based position, and the record after it is still read.
        var rows = UtilManager.Instance.ParseToJsonData<Row>("""[{"INDEX":"many"},{"INDEX":2}]""");
        Assert.Equal([0, 2], rows.Select(r => r.INDEX));
        Assert.True(app.HasError("record 0"));
    }

    [Fact]
    public void ParseToResourceJson_OfAMissingResource_IsEmpty()
    {
        using var app = new AppScene();
        // The resource path and the package lookup both end in an empty list, so callers can loop
        // over the result without a null check.
        Assert.Empty(UtilManager.Instance.ParseToResourceJson<Row>("Scripts/NO_SUCH_TABLE"));
        Assert.Empty(UtilManager.Instance.ParseToBundleJson<Row>("scripts", "NO_SUCH_TABLE"));
    }

    /// <summary>
    /// The first cell sits half the distance between the outer cell centres away from the middle:
    /// -(count - 1) * cell / 2. Five cells of 120 give -(4 * 120) / 2 = -240. The Y version has the
    /// opposite sign, because the first row is the top one.
    /// </summary>
    [Theory]
    [InlineData(1, 100f, 0f)]
    [InlineData(2, 100f, -50f)]
    [InlineData(5, 120f, -240f)]
    public void FirstCellOfACentredRowAndColumn(int count, float cell, float expectedX)
    {
        Assert.Equal(expectedX, UtilManager.Instance.GetFirstObjectPositionX(cell, count));
        Assert.Equal(-expectedX, UtilManager.Instance.GetFirstObjectPositionY(cell, count));
    }

    /// <summary>
    /// Both sides shrink by the same factor until the size fits, and a size that already fits is
    /// not enlarged. For 800x300 in 400x300 the width needs a factor of 0.5, which gives 400x150.
    /// </summary>
    [Theory]
    [InlineData(400f, 300f, 200f, 100f, 200f, 100f)]    // fits
    [InlineData(400f, 300f, 800f, 300f, 400f, 150f)]    // too wide
    [InlineData(400f, 300f, 200f, 600f, 100f, 300f)]    // too tall
    [InlineData(400f, 300f, 400f, 300f, 400f, 300f)]    // exactly
    public void FixedToMaxSize(float maxW, float maxH, float w, float h, float ew, float eh) =>
        Assert.Equal(new Vector2(ew, eh), UtilManager.Instance.FixedToMaxSize(maxW, maxH, w, h));

    /// <summary>
    /// The limits are 360 to either side and 780 up and down, half of a 720x1560 screen. The Z of 2
    /// has to come through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(500f, -900f, 360f, -780f)]
    [InlineData(-361f, 781f, -360f, 780f)]
    [InlineData(100f, 700f, 100f, 700f)]
    public void ClampPositionWithScreenSize_StaysInTheTallestScreen(float x, float y, float ex, float ey) =>
        Assert.Equal(new Vector3(ex, ey, 2f), UtilManager.Instance.ClampPositionWithScreenSize(new Vector3(x, y, 2f)));

    /// <summary>
    /// The origin moves from the corner to the middle of the screen, so pixel (0, 0) of 720x1280
    /// becomes (-360, -640). A point outside is pulled to the edge first: X 9999 counts as 720 and
    /// gives 360, Y -5 counts as 0 and gives -640.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0f, 0f, -360f, -640f)]
    [InlineData(720, 1280, 360f, 640f, 0f, 0f)]
    [InlineData(720, 1280, 9999f, -5f, 360f, -640f)]
    [InlineData(720, 1560, 720f, 1560f, 360f, 780f)]
    [InlineData(720, 1560, 180f, 390f, -180f, -390f)]
    public void InputPosToUIPos_MapsTheDeviceOntoTheFittedScreen(int w, int h, float px, float py, float ex, float ey)
    {
        using var app = new AppScene(w, h);
        var ui = UtilManager.Instance.InputPosToUIPos(new Vector2(px, py));
        // The last argument is the number of decimals compared, which leaves room for float
        // rounding.
        Assert.Equal(ex, ui.X, 3);
        Assert.Equal(ey, ui.Y, 3);
    }

    [Fact]
    public void ScreenToWorldPoint_DividesByTheUIRootsScale()
    {
        using var app = new AppScene();
        // The point less the middle of the default screen is (460 - 360, 600 - 640) = (100, -40).
        // With the root scaled by 2 the same point becomes (50, -20).
        Assert.Equal(new Vector3(100, -40, 0), UtilManager.Instance.ScreenToWorldPoint(new Vector2(460, 600)));
        app.UIRoot.LocalScale = new Vector3(2, 2, 1);
        var p = UtilManager.Instance.ScreenToWorldPoint(new Vector2(460, 600));
        Assert.Equal(50f, p.X, 3);
        Assert.Equal(-20f, p.Y, 3);
    }

    [Fact]
    public void GetObjectPosition_SumsLocalPositionsBelowTheRoot()
    {
        using var app = new AppScene();
        var root = new SceneObject("Root");
        // The root gets a large offset of its own so that it would show up in the sum if it were
        // counted. The expected result is only A plus B: 10 + 1, 20 + 2, 0 + 3.
        root.Transform.LocalPosition = new Vector3(1000, 1000, 0);
        var a = new SceneObject("A", root.Transform);
        a.Transform.LocalPosition = new Vector3(10, 20, 0);
        var b = new SceneObject("B", a.Transform);
        b.Transform.LocalPosition = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(11, 22, 3), UtilManager.Instance.GetObjectPosition(b.Transform));
        Assert.Equal(Vector3.Zero, UtilManager.Instance.GetObjectPosition(root.Transform));
    }

    [Fact]
    public void FindObject_ByTagName()
    {
        using var app = new AppScene();
        Assert.Same(app.Game.GetUIRoot(), app.UIRoot);
        Assert.NotNull(UtilManager.Instance.FindObject<UICamera>(kTAG.MainCamera));
        // A tag that leads to no UICamera gives null and does not throw.
        Assert.Null(UtilManager.Instance.FindObject<UICamera>(kTAG.AudioSourceForBGM));
    }

    [Fact]
    public void CalculateScrollArea_StretchesTheClipHeightByTheScreenRatio()
    {
        using var app = new AppScene(720, 1560);
        var obj = new SceneObject("Scroll");
        var panel = obj.AddComponent<Engine.UI.UIPanel>();
        var view = obj.AddComponent<Engine.UI.UIScrollView>();
        panel.ClipSize = new Vector2(600, 800);
        UtilManager.Instance.CalculateScrollArea(view);
        Assert.Equal(600f, panel.ClipSize.X);
        // The factor is the screen height over the 1280 reference height, 1560 / 1280 = 1.21875,
        // so 800 becomes 975 while the width stays as it was.
        Assert.Equal(800f * 1.21875f, panel.ClipSize.Y, 3);
    }

    /// <summary>
    /// Index 1 is the first clip added. Zero, negative numbers and numbers past the last clip give
    /// null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "open")]
    [InlineData(2, "close")]
    [InlineData(3, null)]
    [InlineData(-1, null)]
    public void GetAnimationState_CountsFromOne(int index, string? expected)
    {
        using var app = new AppScene();
        var anim = new SceneObject("Animated").AddComponent<Engine.Animation>();
        anim.AddClip(new AnimationClip("open"));
        anim.AddClip(new AnimationClip("close"));
        Assert.Equal(expected, UtilManager.Instance.GetAnimationState(anim, index)?.Name);
        // The overload that takes a name must return the very state object the component holds,
        // because callers change playback through it.
        if (expected != null) Assert.Same(anim.GetState(expected), UtilManager.Instance.GetAnimationState(anim, expected));
        Assert.Null(UtilManager.Instance.GetAnimationState(anim, "missing"));
        Assert.Null(UtilManager.Instance.GetAnimationState(null, 1));
    }

    /// <summary>
    /// An empty or reversed range loses even at a rate of 100, so the range is judged before the
    /// rate.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 100)]
    [InlineData(6, 5, 100)]
    public void CheckRandom_WithoutARange_IsFalse(int min, int max, int rate)
    {
        Assert.False(UtilManager.Instance.CheckRandom(min, max, rate));
        // The cast on the first argument selects the float overload, which has to keep the same
        // rule as the int one.
        Assert.False(UtilManager.Instance.CheckRandom((float)min, max, rate));
    }

    [Fact]
    public void CheckRandom_ARateAtTheTopAlwaysWins_BelowTheBottomNeverDoes()
    {
        // The rolls are random, so a single pass could succeed by luck; 200 rounds make a wrong
        // boundary very likely to show.
        for (int i = 0; i < 200; i++)
        {
            Assert.True(UtilManager.Instance.CheckRandom(1, 100, 100));
            Assert.False(UtilManager.Instance.CheckRandom(1, 100, 0));
            Assert.True(UtilManager.Instance.CheckRandom(0f, 10f, 11f));
        }
    }

    [Fact]
    public void GetNewGuid_IsFreshBase64WithoutSlashes()
    {
        var ids = Enumerable.Range(0, 500).Select(_ => UtilManager.Instance.GetNewGuid()).ToList();
        Assert.Equal(500, ids.Distinct().Count());
        Assert.All(ids, id =>
        {
            Assert.DoesNotContain('/', id);
            // The 16 bytes of a GUID make 24 base64 characters, two of them padding. The lower
            // bound admits ids that lost a few characters on the way.
            Assert.InRange(id.Length, 20, 24);
        });
    }

    /// <summary>
    /// A plus sign must become %2B, or a reader that takes it for a space would change the text.
    /// The Korean case has two characters of three UTF-8 bytes each, hence six escapes.
    /// </summary>
    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("x+y", "x%2By")]
    [InlineData("문의", "%EB%AC%B8%EC%9D%98")]
    [InlineData("", "")]
    public void EscapeURL_UsesPercentTwentyForSpaces(string text, string expected) =>
        Assert.Equal(expected, UtilManager.Instance.EscapeURL(text));

    [Fact]
    public void SupportMail_PutsTheParticularsBeforeTheBody()
    {
        using var app = new AppScene();
        var url = UtilManager.Instance.BuildMailURL("help@example.test", "Hi there", "My text", "U-1", "Guest", 42);

        Assert.StartsWith("mailto:help@example.test?subject=Hi%20there&body=", url);
        // The 6 is the length of "&body=", so the slice starts at the first character of the
        // escaped body.
        var body = Uri.UnescapeDataString(url[(url.IndexOf("&body=", StringComparison.Ordinal) + 6)..]);
        var expectedOrder = new[] { "ID : U-1", "DEVICE MODEL : ", "VERSION : ", "BUNDLE VERSION : 42", "PLATFORM : ", "LOGIN : Guest", "My text" };
        // The search for each part starts behind the end of the previous one, so a part that is
        // present but too early fails as well. This also keeps "VERSION : " from being satisfied
        // by the tail of "BUNDLE VERSION : 42", since the longer text would then not be found any
        // more.
        int at = 0;
        foreach (var part in expectedOrder)
        {
            int found = body.IndexOf(part, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{part}' missing or out of order in: {body}");
            at = found + part.Length;
        }
        Assert.StartsWith("<br>\n-------------------------------------<br>\nID : U-1", body);
        Assert.EndsWith("<br>\n-------------------------------------<br>\nMy text", body);
    }

    [Fact]
    public void OpenURL_CallsTheResumeCallbackOnceOnTheNextFocusRegain()
    {
        using var app = new AppScene();
        var opened = new List<string>();
        var previous = UtilManager.UrlOpener;
        // Recording the address instead of opening it keeps a browser from starting during the
        // test run; true reports that the opening succeeded.
        UtilManager.UrlOpener = u => { opened.Add(u); return true; };
        try
        {
            int resumed = 0;
            UtilManager.Instance.OpenURL("https://example.test/terms", () => resumed++);
            Assert.Equal(["https://example.test/terms"], opened);

            // Losing focus must not run the callback, the first return must run it, and a second
            // round of leaving and returning must not run it again. The frames after each change
            // give the manager the chance to notice it.
            app.Engine.Backend.SetFocus(false);
            app.Frames();
            Assert.Equal(0, resumed);
            app.Engine.Backend.SetFocus(true);
            app.Frames();
            app.Engine.Backend.SetFocus(false);
            app.Frames();
            app.Engine.Backend.SetFocus(true);
            app.Frames();
            Assert.Equal(1, resumed);
        }
        finally { UtilManager.UrlOpener = previous; }
    }

    [Fact]
    public void KillApp_AsksTheApplicationToQuit()
    {
        using var app = new AppScene();
        // Checked before the call, so that the flag seen afterwards must come from KillApp and not
        // from an earlier test.
        Assert.False(Application.QuitRequested);
        UtilManager.Instance.KillApp();
        Assert.True(Application.QuitRequested);
    }
}
