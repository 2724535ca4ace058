/*
 * Checks which picture the background layer shows, at what size, and how its tilt effect borrows
 * and returns the main camera. Lines go through BackgroundFixture, whose pictures are registered
 * in code; one test swaps in OnePictureSource to stand for a content package. The tilt tests
 * follow the camera through a normal end, a finish, a replacement, hiding and disposal. In them an
 * OrthographicSize of 0 means the normal view, for which EffectiveSize reads 640.
 */
using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;
using Game.Tests.App;
using Xunit;
using kEFFECT = Brindle.VNBackgroundData.kEFFECT;

namespace Game.Tests.Story.Background;

public class BackgroundPictureTests
{
    /// <summary>
    /// The values 6, 16 and 99 are not defined effects and behave like None: the 2 s duration is
    /// ignored and the line completes inside Show. IsDefineEffect still tells them apart, being
    /// true for None alone among these four.
    /// </summary>
    [Theory]
    [InlineData(kEFFECT.None)]
    [InlineData((kEFFECT)6)]
    [InlineData((kEFFECT)16)]
    [InlineData((kEFFECT)99)]
    public void Line_without_an_effect_shows_the_picture_and_completes_at_once(kEFFECT effect)
    {
        using var f = new BackgroundFixture();
        f.Show(BackgroundFixture.Line("b", effect, 2f));

        Assert.Equal(1, f.Completions);
        Assert.False(f.Layer.EnableDirection);
        Assert.True(f.Layer.CachedSceneObject.ActiveSelf);
        Assert.Same(Engine.Resources.LoadTexture("Textures/BG/b"), f.Picture.MainTexture);
        Assert.Equal(new Vector2(300, 400), f.Picture.Size);
        Assert.Equal(effect == kEFFECT.None, f.Layer.IsDefineEffect(BackgroundFixture.Line("b", effect)));
    }

    [Fact]
    public void Empty_name_completes_at_once_and_leaves_the_picture_as_it_is()
    {
        using var f = new BackgroundFixture();
        f.Show(BackgroundFixture.Line("a", kEFFECT.ZoomIn, 0.2f, 3f));
        f.Seconds(0.3f);
        var shown = f.Picture.MainTexture;

        // An empty name stops the line before it touches the picture: the scale of 3 left by the
        // zoom survives, and no fade starts, which the 1.2 s wait below would reveal.
        f.Show(BackgroundFixture.Line("", kEFFECT.FadeOut, 1f));

        Assert.Equal(2, f.Completions);
        Assert.False(f.Layer.EnableDirection);
        Assert.Same(shown, f.Picture.MainTexture);
        Assert.Equal(3f, f.Picture.Transform.LocalScale.X, 1e-3f);
        f.Seconds(1.2f);
        Assert.Equal(1f, f.Picture.Alpha);
        Assert.Equal(2, f.Completions);
    }

    [Fact]
    public void Missing_picture_is_logged_shows_nothing_and_the_effect_still_completes()
    {
        using var f = new BackgroundFixture();
        f.ShowStill("a");
        f.Show(BackgroundFixture.Line("nowhere", kEFFECT.FadeIn, 0.5f));

        Assert.True(f.App.HasError("nowhere"));
        Assert.Null(f.Picture.MainTexture);
        Assert.False(f.Picture.Enabled);
        // The effect keeps its 0.5 s even with nothing to show, so whoever waits for the line is
        // held up as usual and then released.
        Assert.Equal(0, f.Completions);
        f.Seconds(0.7f);
        Assert.Equal(1, f.Completions);
        Assert.False(f.Layer.EnableDirection);
    }

    [Fact]
    public void Pictures_come_from_the_content_package_unless_the_story_reads_the_resources()
    {
        using var f = new BackgroundFixture();
        // The key must equal the path the layer asks for, including the bundle root and the .png
        // extension, because the source matches names exactly.
        var source = new OnePictureSource("bg", AssetBundleSetting.Instance.m_BundleResourcePath + "Textures/BG/c.png",
            new Texture2D(64, 32, "c"));
        var oldSource = ResourceManager.BundleSource;
        try
        {
            ResourceManager.BundleSource = source;
            VNTools.ResourcePath = VNTools.kRESOURCE_PATH.AseetBundle;
            f.Show(BackgroundFixture.Line("c", kEFFECT.None));
            Assert.Same(source.Texture, f.Picture.MainTexture);

            // "a" is only among the application's resources.
            f.Show(BackgroundFixture.Line("a", kEFFECT.None));
            // There is no fallback to the application's resources in this mode, yet the line still
            // completes and counts among the three.
            Assert.Null(f.Picture.MainTexture);
            VNTools.ResourcePath = VNTools.kRESOURCE_PATH.ResourcesFolder;
            f.Show(BackgroundFixture.Line("a", kEFFECT.None));
            Assert.NotNull(f.Picture.MainTexture);
            Assert.Equal(3, f.Completions);
        }
        finally
        {
            // BundleSource is static and would leak into other tests; the fixture's Dispose
            // restores only VNTools.ResourcePath.
            ResourceManager.BundleSource = oldSource;
        }
    }

    /// <summary>
    /// Stretching raises each side separately to at least 720 x 1560: 600 x 1600 becomes 720 x
    /// 1600, and 800 x 1200 becomes 800 x 1560. The inference list sets the height to 1560 and
    /// keeps the proportions: 500 * 1560 / 1000 = 780.
    /// </summary>
    [Theory]
    [InlineData(600, 1600, false, false, 600, 1600)]
    [InlineData(600, 1600, true, false, 720, 1600)]
    [InlineData(800, 1200, true, false, 800, 1560)]
    [InlineData(500, 1000, false, true, 780, 1560)]
    public void Listed_pictures_are_stretched_or_shown_at_the_inference_height(int w, int h, bool stretch, bool inference,
        int expectW, int expectH)
    {
        using var f = new BackgroundFixture();
        BackgroundFixture.AddPicture("listed", w, h);
        if (stretch) f.Layer.m_ListOfStretchTexture.Add("listed");
        if (inference) f.Layer.m_ListOfInferenceTexture.Add("listed");
        f.Show(BackgroundFixture.Line("listed", kEFFECT.None));
        Assert.Equal(new Vector2(expectW, expectH), f.Picture.Size);
    }

    [Fact]
    public void Tilt_zooms_the_camera_sweeps_up_and_gives_the_normal_view_back()
    {
        using var f = new BackgroundFixture();
        f.Show(BackgroundFixture.Line("b", kEFFECT.Tilt, 2f));
        // Half the normal view, starting a quarter of the screen height below the centre.
        Assert.Equal(320f, f.Camera.OrthographicSize, 1e-3f);
        Assert.InRange(f.Camera.Transform.LocalPosition.Y, -320f, -300f);

        // The first second sweeps from -320 to 320, and the second widens the view from 320 back
        // to 640 while the camera returns to the centre. At 1.05 s the return has barely begun; at
        // 1.55 s the size is about midway.
        f.Seconds(1.05f);
        Assert.InRange(f.Camera.Transform.LocalPosition.Y, 300f, 320f);
        f.Seconds(0.5f);
        Assert.InRange(f.Camera.EffectiveSize, 400f, 560f);

        f.Seconds(0.6f);
        Assert.Equal(1, f.Completions);
        Assert.Equal(640f, f.Camera.EffectiveSize, 1e-3f);
        Assert.Equal(Vector3.Zero, f.Camera.Transform.LocalPosition);
    }

    [Fact]
    public void Finishing_a_tilt_puts_the_camera_back()
    {
        using var f = new BackgroundFixture();
        f.Show(BackgroundFixture.Line("b", kEFFECT.Tilt, 2f));
        f.Seconds(0.5f);
        f.Layer.FinishDirection();
        Assert.Equal(0f, f.Camera.OrthographicSize);
        Assert.Equal(Vector3.Zero, f.Camera.Transform.LocalPosition);
        Assert.Equal(1, f.Completions);
    }

    [Fact]
    public void A_tilt_cut_short_by_the_next_line_or_by_hiding_puts_the_camera_back()
    {
        using var f = new BackgroundFixture();
        f.Show(BackgroundFixture.Line("b", kEFFECT.Tilt, 2f));
        f.Seconds(0.5f);
        f.Show(BackgroundFixture.Line("a", kEFFECT.None));
        Assert.Equal(0f, f.Camera.OrthographicSize);
        Assert.Equal(Vector3.Zero, f.Camera.Transform.LocalPosition);

        f.Show(BackgroundFixture.Line("b", kEFFECT.Tilt, 2f));
        f.Seconds(0.5f);
        f.Layer.Hide();
        Assert.Equal(0f, f.Camera.OrthographicSize);
        Assert.Equal(Vector3.Zero, f.Camera.Transform.LocalPosition);
        Assert.False(f.Layer.EnableDirection);
    }

    [Fact]
    public void Held_duration_on_a_tilt_leaves_the_camera_zoomed_as_its_start_left_it()
    {
        using var f = new BackgroundFixture();
        // Tilt does not hold on kLIMITED: it completes inside Show, after its start has already
        // zoomed the camera, and nothing undoes that zoom here.
        f.Show(BackgroundFixture.Line("b", kEFFECT.Tilt, UIBaseBackground.kLIMITED));
        Assert.Equal(1, f.Completions);
        Assert.Equal(320f, f.Camera.OrthographicSize, 1e-3f);
    }

    /// <summary>
    /// Covers a held tilt, already completed but still zoomed, and a 2 s tilt stopped at 0.5 s
    /// while running. Zero seconds rounds to no frames at all.
    /// </summary>
    [Theory]
    [InlineData(UIBaseBackground.kLIMITED, 0f)]
    [InlineData(2f, 0.5f)]
    public void Leaving_the_story_gives_the_camera_its_normal_view_back(float duration, float seconds)
    {
        using var f = new BackgroundFixture();
        f.Show(BackgroundFixture.Line("b", kEFFECT.Tilt, duration));
        f.Seconds(seconds);
        // Within the story only a tilt moves the camera: the next line leaves a held tilt's view alone.
        if (duration == UIBaseBackground.kLIMITED)
        {
            f.Show(BackgroundFixture.Line("a", kEFFECT.None));
            Assert.Equal(320f, f.Camera.OrthographicSize, 1e-3f);
        }
        // Makes sure the camera is still zoomed, since otherwise the checks after DisposeObject
        // would prove nothing.
        Assert.NotEqual(0f, f.Camera.OrthographicSize);

        f.Layer.DisposeObject();

        Assert.Equal(0f, f.Camera.OrthographicSize);
        Assert.Equal(Vector3.Zero, f.Camera.Transform.LocalPosition);
        // 1.5 s is what the running tilt had left, so a sweep that outlived the disposal would
        // move the camera again.
        f.Seconds(1.5f);
        Assert.Equal(0f, f.Camera.OrthographicSize);
        Assert.Equal(Vector3.Zero, f.Camera.Transform.LocalPosition);
    }

    [Fact]
    public void Layer_under_an_inactive_parent_jumps_to_the_end_and_completes()
    {
        using var f = new BackgroundFixture();
        var parent = new SceneObject("Off", f.App.UIRoot);
        f.Layer.CachedTransform.SetParent(parent.Transform);
        parent.SetActive(false);

        // With the parent off, the effect does not wait for frames: the zoom jumps to its default
        // target of 2 within Show, so the caller is not left waiting.
        f.Show(BackgroundFixture.Line("b", kEFFECT.ZoomIn, 1f));

        Assert.Equal(1, f.Completions);
        Assert.Equal(2f, f.Picture.Transform.LocalScale.X, 1e-3f);
        Assert.False(f.Layer.EnableDirection);
    }

    [Fact]
    public void Hide_and_dispose_clear_the_picture()
    {
        using var f = new BackgroundFixture();
        f.ShowStill("a");
        f.Layer.Hide();
        Assert.Null(f.Picture.MainTexture);
        Assert.False(f.Layer.CachedSceneObject.ActiveSelf);

        f.ShowStill("a");
        f.Layer.DisposeObject();
        Assert.Null(f.Picture.MainTexture);
        // DisposeObject empties the layer but leaves the component alive.
        Assert.False(f.Layer.IsDestroyed);
    }

    private sealed class OnePictureSource(string bundle, string file, Texture2D texture) : IBundleObjectSource
    {
        public Texture2D Texture => texture;

        /// <summary>
        /// Both names must match, and the cast gives null when another type than a texture is asked
        /// for.
        /// </summary>
        public T? LoadBundleObject<T>(string bundleName, string fileName) where T : class =>
            bundleName == bundle && fileName == file ? texture as T : null;

        public bool IsContainObject(string bundleName, string fileName) => bundleName == bundle && fileName == file;
    }
}
