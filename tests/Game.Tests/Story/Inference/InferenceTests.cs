/*
 * Checks how a tap on the screen becomes the choice of an area in a picture. The position is
 * turned into reference units, 720 by 1280 counted from the top left, then looked up in the list
 * of areas, and the INDEX of a hit goes to OnSelected. The first tests call the two static steps
 * directly, the next ones tap a real layer in a scene, and the last goes through the story player,
 * which picks the areas by the line's group.
 */
using System.Numerics;
using Brindle;
using Engine;
using Game.Tests.App;
using Game.Tests.Story.Player;
using Xunit;
using static Game.Tests.Story.Player.PlayerScene;

namespace Game.Tests.Story.Inference;

public sealed class RecordingInference : UIBaseInference
{
    public readonly List<int> Selected = new();

    /// <summary>
    /// Records the index and nothing else, so a selection does not end the inference and a test can
    /// tap again.
    /// </summary>
    public override void OnSelected(int index) => Selected.Add(index);
}

public class InferenceTests
{
    /// <summary>
    /// Puts the area in group 1; a test that needs another group overwrites GROUP_CODE afterwards.
    /// </summary>
    private static VNInferenceData Area(int index, int x, int y, int w, int h) =>
        new() { GROUP_CODE = 1, INDEX = index, X = x, Y = y, WIDTH = w, HEIGHT = h };

    /// <summary>
    /// The first row is a device twice the reference size: x = 200 × 720 / 1440 = 100, and y is
    /// flipped before scaling, (2560 − 2000) × 1280 / 2560 = 280.
    /// </summary>
    [Theory]
    [InlineData(1440f, 2560f, 200f, 2000f, 100f, 280f)]
    [InlineData(720f, 1280f, 0f, 1280f, 0f, 0f)]
    [InlineData(720f, 1280f, 360f, 0f, 360f, 1280f)]
    [InlineData(1080f, 1920f, 540f, 960f, 360f, 640f)]
    public void A_release_maps_to_reference_units_from_the_top_left(float dw, float dh, float px, float py, float x, float y)
    {
        var point = UIBaseInference.ToReferencePoint(new Vector2(px, py), new Vector2(dw, dh), new Vector2(720, 1280));
        Assert.Equal(x, point.X, 3);
        Assert.Equal(y, point.Y, 3);
    }

    [Theory]
    // point → INDEX of the area found, 0 for none
    [InlineData(100f, 280f, 1)]
    [InlineData(50f, 250f, 1)]      // top-left corner is inside
    [InlineData(150f, 280f, 0)]     // x = X + WIDTH is outside
    [InlineData(100f, 350f, 0)]     // y = Y + HEIGHT is outside
    [InlineData(49.9f, 280f, 0)]
    [InlineData(310f, 620f, 2)]     // both overlapping areas hold it: the earlier wins
    [InlineData(390f, 690f, 3)]     // only the later one
    public void The_first_area_holding_the_point_is_found(float x, float y, int expected)
    {
        // Areas 2 and 3 share a corner, but 2 is 50 wide and 3 is 100. So (310, 620) lies in both
        // and (390, 690) in 3 alone.
        var list = new List<VNInferenceData> { Area(1, 50, 250, 100, 100), Area(2, 300, 600, 50, 50), Area(3, 300, 600, 100, 100) };
        var area = UIBaseInference.FindArea(list, new Vector2(x, y));
        Assert.Equal(expected, area?.INDEX ?? 0);
    }

    [Fact]
    public void A_release_over_an_area_is_reported_once_and_one_outside_is_not()
    {
        using var app = new AppScene();
        var layer = new SceneObject("UIInference", app.UIRoot).AddComponent<RecordingInference>();
        layer.Initialization();
        layer.UpdateUI("picture", new List<VNInferenceData> { Area(7, 50, 250, 100, 100) });
        Assert.True(layer.IsEnableDirection());

        // The canvas counts from the bottom-left; the areas from the top-left.
        app.Tap(new Vector2(100, 1280 - 280));
        // Lands at (600, 1180) from the top left, far outside the area, so nothing is added to the
        // list.
        app.Tap(new Vector2(600, 100));
        Assert.Equal(new[] { 7 }, layer.Selected);

        // A tap that would finish other directions must not skip an inference: it stays active
        // until it is hidden, after which taps are no longer reported.
        layer.FinishDirection();
        Assert.True(layer.IsEnableDirection());

        layer.Hide();
        app.Tap(new Vector2(100, 1280 - 280));
        Assert.Single(layer.Selected);
    }

    [Fact]
    public void Disposing_forgets_the_areas()
    {
        using var app = new AppScene();
        var layer = new SceneObject("UIInference", app.UIRoot).AddComponent<RecordingInference>();
        layer.Initialization();
        layer.UpdateUI("picture", new List<VNInferenceData> { Area(7, 50, 250, 100, 100) });
        // The layer must let go of its list and stop listening, so the tap below, on the former
        // area, reports nothing.
        layer.DisposeObject();
        Assert.Null(layer.m_List);
        app.Tap(new Vector2(100, 1280 - 280));
        Assert.Empty(layer.Selected);
    }

    [Fact]
    public void On_a_device_twice_the_reference_a_release_is_scaled_into_the_area()
    {
        using var app = new AppScene(1440, 2560);
        Assert.Equal(new Vector2(1440, 2560), GameManager.DeviceScreenSize);
        var layer = new SceneObject("UIInference", app.UIRoot).AddComponent<RecordingInference>();
        layer.Initialization();
        layer.UpdateUI("picture", new List<VNInferenceData> { Area(4, 50, 250, 100, 100) });

        // Becomes (100, 280) after flipping and halving, inside the area. The second tap becomes
        // (160, 280), beyond the right edge at 150, so exactly one hit is expected.
        app.Tap(new Vector2(200, 2000));
        // Unscaled, (200, 560) would miss the area.
        app.Tap(new Vector2(320, 2000));
        Assert.Equal(new[] { 4 }, layer.Selected);
    }

    [Fact]
    public void The_player_offers_the_areas_of_the_lines_group_once_its_text_is_done()
    {
        using var scene = new PlayerScene(withLayers: false);
        scene.Player.OnScriptEvent<ProbeScript>(TestTemplates.Layer<ProbeScript>());
        var areas = new List<VNInferenceData> { Area(1, 0, 0, 720, 1280), Area(2, 50, 250, 100, 100), Area(3, 400, 900, 100, 100) };
        // Area 1 covers the whole screen and comes first in the list. If the group were ignored,
        // it would win the tap below; with the line's group 1, area 2 alone is left.
        areas[0].GROUP_CODE = 9;
        areas[2].GROUP_CODE = 2;
        scene.Player.OnInferenceEvent<RecordingInference>(TestTemplates.Layer<RecordingInference>(), areas);
        var line = Line(1, "where is it?");
        line.INFERENCE.GROUP_CODE = 1;
        line.INFERENCE.IMAGE_NAME = "room";
        scene.Load([line]);
        scene.Player.Play(ProbePlayer.kSCRIPT_TYPE.Script);
        var layer = (RecordingInference)scene.Player.m_Inference!;
        // The layer exists but holds no areas while the text is running; finishing the text hands
        // them over.
        Assert.Null(layer.m_List);

        scene.Player.Finish();
        Assert.Equal(new[] { 2 }, layer.m_List!.Select(a => a.INDEX));
        Assert.True(scene.Player.IsEnableDirection());

        // A tap over the group's area is reported; the line waits for the game to end the inference.
        scene.Tap(new Vector2(100, 1280 - 280));
        Assert.Equal(new[] { 2 }, layer.Selected);
        Assert.Equal([1], scene.Player.Shown);
    }
}
