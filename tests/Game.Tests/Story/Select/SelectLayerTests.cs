/*
 * Checks the layer that shows the buttons of a choice: their places, their way to and from the
 * pool, the button picked on a time-out and what is logged when no button can be shown. UpdateUI
 * gets one slot per record, fills it and appends it to m_List; hiding or popping the layer returns
 * the slots. The pool is a singleton keyed by slot type, so it is cleared before a layer is built,
 * or counts and reuse would depend on earlier tests.
 */
using System.Numerics;
using Brindle;
using Engine;
using Game.Tests.App;
using Xunit;

namespace Game.Tests.Story.Select;

public class SelectLayerTests
{
    /// <summary>
    /// Pushes a layer built from a newly registered template path and returns it with its app,
    /// which the caller must dispose.
    /// </summary>
    private static (AppScene App, UIBaseSelect Layer) Scene()
    {
        var app = new AppScene();
        PoolManager.Instance.Clear<UIBaseSelectSlot>();
        var path = SelectTemplates.Layer<UIBaseSelect>();
        app.Game.Push<UIBaseSelect>(path);
        return (app, app.Game.GetObject<UIBaseSelect>()!);
    }

    [Fact]
    public void Three_buttons_go_one_cell_right_and_down_each_and_hold_the_direction()
    {
        var (app, layer) = Scene();
        using (app)
        {
            var list = new List<VNSelectData> { SelectTemplates.Choice(1, 1, 2), SelectTemplates.Choice(1, 2, 3), SelectTemplates.Choice(1, 3, 4) };
            layer.UpdateUI(list, 0f);

            // The step is 70 right and 80 down from (30, -100), so the third button stands at 30 +
            // 2 × 70 = 170 and -100 - 2 × 80 = -260.
            Assert.Equal(
                new[] { new Vector3(30, -100, 0), new Vector3(100, -180, 0), new Vector3(170, -260, 0) },
                layer.m_List.Select(s => s.CachedTransform.LocalPosition));
            Assert.Equal(new[] { 1, 2, 3 }, layer.m_List.Select(s => s.GetData()!.SELECT_INDEX));
            Assert.All(layer.m_List, s => Assert.True(s.CachedSceneObject.ActiveSelf));
            Assert.True(layer.IsEnableDirection());

            // Unlike a line of text, a choice can't be cut short: this call leaves the direction
            // on.
            layer.FinishDirection();
            Assert.True(layer.IsEnableDirection());
        }
    }

    [Fact]
    public void Hiding_gives_the_buttons_back_and_the_next_choice_reuses_them()
    {
        var (app, layer) = Scene();
        using (app)
        {
            var list = new List<VNSelectData> { SelectTemplates.Choice(1, 1, 2), SelectTemplates.Choice(1, 2, 3), SelectTemplates.Choice(1, 3, 4) };
            layer.UpdateUI(list, 0f);
            // Copied to an array, because Hide empties m_List itself.
            var first = layer.m_List.ToArray();
            layer.Hide();

            Assert.Empty(layer.m_List);
            Assert.False(layer.EnableDirection);
            Assert.All(first, s => { Assert.Null(s.GetData()); Assert.False(s.CachedSceneObject.ActiveSelf); });
            // The pool counts idle slots: three after Hide, then one once the next choice has
            // taken two.
            Assert.Equal(3, PoolManager.Instance.m_DicObject[typeof(UIBaseSelectSlot)].Count);

            layer.UpdateUI(list.Take(2).ToList(), 0f);
            Assert.All(layer.m_List, s => Assert.Contains(s, first));
            Assert.Equal(1, PoolManager.Instance.m_DicObject[typeof(UIBaseSelectSlot)].Count);
        }
    }

    /// <summary>
    /// Buttons without a reward are left out of the comparison: in 5,-,2 the third wins, not the
    /// second. When the rewards present are all equal, or there are none, the first button is
    /// picked even if it has no reward itself, as in -,2,2. In 3,1,1 the earlier of the two
    /// smallest wins.
    /// </summary>
    [Theory]
    // first reward quantity of each button ("-" for none) → the button a time-out picks
    [InlineData("3,1,1", 1)]
    [InlineData("2,2,2", 0)]
    [InlineData("-,-", 0)]
    [InlineData("-,2,2", 0)]
    [InlineData("5,-,2", 2)]
    [InlineData("1,2", 0)]
    [InlineData("4,-,4,1", 3)]
    public void The_time_out_button_is_the_smallest_reward_unless_all_share_it(string quantities, int expected)
    {
        var (app, layer) = Scene();
        using (app)
        {
            // A dash becomes null, so Choice adds no reward record at all, which is not the same
            // as a quantity of 0.
            var list = quantities.Split(',')
                .Select((q, k) => SelectTemplates.Choice(1, k + 1, k + 2, q == "-" ? null : int.Parse(q)))
                .ToList();
            layer.UpdateUI(list, 0f);
            Assert.Same(layer.m_List[expected], layer.GetTimeOutSlot());
        }
    }

    [Fact]
    public void A_layer_without_a_button_template_logs_and_shows_no_buttons()
    {
        using var app = new AppScene();
        PoolManager.Instance.Clear<UIBaseSelectSlot>();
        // Added straight to the scene, not through a template, so m_TemplateOfSlot stays unset and
        // Initialization has to be called by hand. The cleared pool can't supply a slot either.
        var layer = new SceneObject("UISelect", app.UIRoot).AddComponent<UIBaseSelect>();
        layer.Initialization();
        layer.UpdateUI(new List<VNSelectData> { SelectTemplates.Choice(1, 1, 2) }, 0f);
        Assert.Empty(layer.m_List);
        Assert.True(app.HasError("no button for choice 1"));
    }

    [Fact]
    public void Popping_the_layer_gives_its_buttons_back_to_the_pool_alive()
    {
        var (app, layer) = Scene();
        using (app)
        {
            layer.UpdateUI(new List<VNSelectData> { SelectTemplates.Choice(1, 1, 2), SelectTemplates.Choice(1, 2, 3), SelectTemplates.Choice(1, 3, 4) }, 0f);
            var shown = layer.m_List.ToArray();
            app.Game.Pop<UIBaseSelect>();
            // The step lets the pop take effect. The slots must have left the layer by then, or
            // they would be destroyed along with it.
            app.Frames();

            Assert.True(layer.IsDestroyed);
            Assert.All(shown, s => { Assert.False(s.IsDestroyed); Assert.Null(s.GetData()); });
            Assert.Equal(3, PoolManager.Instance.m_DicObject[typeof(UIBaseSelectSlot)].Count);
        }
    }

    [Fact]
    public void A_second_choice_without_a_hide_adds_its_buttons_from_the_first_cell_again()
    {
        var (app, layer) = Scene();
        using (app)
        {
            layer.UpdateUI(new List<VNSelectData> { SelectTemplates.Choice(1, 1, 2), SelectTemplates.Choice(1, 2, 3) }, 0f);
            // With no Hide in between, the old slots stay in m_List while the cells start over, so
            // the new button lands on the first one's place.
            layer.UpdateUI(new List<VNSelectData> { SelectTemplates.Choice(2, 7, 8) }, 0f);

            Assert.Equal(new[] { 1, 2, 7 }, layer.m_List.Select(s => s.GetData()!.SELECT_INDEX));
            Assert.Equal(new Vector3(30, -100, 0), layer.m_List[2].CachedTransform.LocalPosition);
        }
    }

    [Fact]
    public void A_choice_whose_group_has_no_entry_is_logged_and_still_holds_the_line()
    {
        var (app, layer) = Scene();
        using (app)
        {
            // An empty list does not count as a finished choice: the direction still goes on and
            // the line stays held.
            layer.UpdateUI(new List<VNSelectData>(), 0f);
            Assert.Empty(layer.m_List);
            Assert.True(layer.IsEnableDirection());
            Assert.True(app.HasError("the choice shows no button"));
        }
    }
}
