/*
 * Checks the lobby's top bar: its item counters, the mail dots, the sliding dropdown menu and the
 * choice between menu and setting button. The tests change the user data or a label, then call the
 * LobbyInstall hook or send the notification that makes the bar refresh, and read the widgets
 * back. Counter changes are caught through the static UITopBar.OnAssetChanged, which each counter
 * test replaces with its own recorder.
 */
using System.Numerics;
using Xunit;

namespace Game.Tests.Lobby;

public sealed class TopBarTests
{
    /// <summary>
    /// The change is the new amount minus the one shown: 5 - 3 gives 2 and 5 - 9 gives -4. An equal
    /// amount, a word or an empty label gives no marker at all.
    /// </summary>
    [Theory]
    [InlineData("3", 5, 2)]
    [InlineData("9", 5, -4)]
    [InlineData("5", 5, null)]
    [InlineData("abc", 5, null)]
    [InlineData("", 5, null)]
    public void A_counter_shows_the_change_only_from_a_number_it_held(string before, int qty, int? change)
    {
        using var s = new LobbyScene();
        s.Push();
        var markers = new List<(int Code, int Change)>();
        UITopBar.OnAssetChanged = (_, code, delta) => markers.Add((code, delta));
        var bar = s.TopBar;
        // The old amount is planted in the label alone, so a reported change has to be worked out
        // from the text on screen.
        bar.m_LabelOfCash!.Text = before;
        s.S.Data.UserData!.GetItem(Constants.kITEM_CASH)!.QTY = qty;

        LobbyInstall.OnItemChanged(Constants.kITEM_CASH);

        // The label is brought up to date in all rows, also when its old text was no number.
        Assert.Equal("5", bar.m_LabelOfCash.Text);
        if (change is int d) Assert.Equal(new[] { (Constants.kITEM_CASH, d) }, markers);
        else Assert.Empty(markers);
    }

    [Fact]
    public void The_counters_start_from_the_holdings_without_a_marker()
    {
        using var s = new LobbyScene();
        var markers = 0;
        // The recorder is set before Push, so a marker raised while the bar first fills its
        // counters would be counted.
        UITopBar.OnAssetChanged = (_, _, _) => markers++;
        s.S.Data.UserData!.ITEM.Add(new ItemQtyData { ITEM_CODE = Constants.kITEM_HINT, QTY = 12 });
        s.Push();

        Assert.Equal("3", s.TopBar.m_LabelOfCash!.Text);
        Assert.Equal("12", s.TopBar.m_LabelOfHint!.Text);
        Assert.Equal(0, markers);
    }

    /// <summary>
    /// An obtain time of 0 means the mail is still waiting, which lights both dots; any real time
    /// in milliseconds, as in the second row, leaves them dark.
    /// </summary>
    [Theory]
    [InlineData(0L, true)]
    [InlineData(1_700_000_000_000L, false)]
    public void Both_dots_tell_of_mail_not_yet_taken(long obtained, bool dot)
    {
        using var s = new LobbyScene();
        s.Push();
        s.S.Data.UserData!.MAIL.Add(new MailData { MAIL_ID = 1, OBTAIN_DT = obtained });

        LobbyInstall.OnNewMail();

        Assert.Equal(dot, s.TopBar.m_RootOfMailDot!.ActiveSelf);
        Assert.Equal(dot, s.TopBar.m_RootOfNoticeDot!.ActiveSelf);
    }

    [Fact]
    public void The_menu_slides_most_of_the_way_early_and_settles_on_its_goal_long_before_the_time_is_up()
    {
        using var s = new LobbyScene();
        s.Push();
        var bar = s.TopBar;
        var menu = bar.m_RootOfDropdownMenu!.Transform;

        bar.OnTouchMenu();
        Assert.True(bar.IsEnableMenu());
        // While open, the menu claims the escape key and counts as a top-level element; both flags
        // must drop again on closing.
        Assert.True(bar.IsEscapeEvent && bar.IsTopCheckable);
        Assert.True(bar.m_RootOfOverGround!.ActiveSelf);
        Assert.Equal("CONFIRM", s.Effects.Single());
        s.Frames(15);
        // After 15 frames, a quarter second, the menu must be past -60 yet still more than one
        // unit short of its goal.
        Assert.InRange(menu.LocalPosition.Y, UITopBar.kMENU_OPEN_POS.Y + 1f, -60f);
        s.Frames(45);
        Assert.Equal(UITopBar.kMENU_OPEN_POS.Y, menu.LocalPosition.Y, 0.5f);

        // Closing halfway through an opening starts from where the menu stands.
        bar.OnTouchMenu();
        s.Frames(60);
        Assert.Equal(UITopBar.kMENU_CLOSE_POS.Y, menu.LocalPosition.Y, 0.5f);
        Assert.False(bar.IsEnableMenu());
        Assert.False(bar.IsEscapeEvent || bar.IsTopCheckable);
        Assert.False(bar.m_RootOfOverGround.ActiveSelf);
    }

    /// <summary>
    /// Each step moves by elapsed time over duration, applied to the way still left. Towards -100
    /// in one second: 0, then a quarter of 100 to -25, half of 75 to -62.5, three quarters of 37.5
    /// to -90.625.
    /// </summary>
    [Fact]
    public void Slide_covers_a_growing_share_of_the_remaining_way_each_frame()
    {
        using var s = new LobbyScene();
        s.Push();
        var obj = new Engine.SceneObject("Probe", s.S.Popups.App.UIRoot);
        var routine = UITopBar.Slide(obj.Transform, new Vector3(0, -100, 0), 1f);

        var seen = new List<float>();
        // The routine is stepped by hand, so each position is read before the clock moves on. Only
        // positions at a yield are kept; where it stands after its last step is not in the list.
        while (routine.MoveNext())
        {
            seen.Add(obj.Transform.LocalPosition.Y);
            s.S.Popups.App.Frames(1, 0.25f); // the frame time the routine adds
        }

        // Elapsed 0, 0.25, 0.5, 0.75: each step takes that share of what is left.
        Assert.Equal(new[] { 0f, -25f, -62.5f, -90.625f }, seen);
    }

    [Theory]
    [InlineData(UITopBar.kNOTIFY.ShowSettingButton, true, false)]
    [InlineData(UITopBar.kNOTIFY.ShowMenuButton, false, true)]
    public void The_bar_shows_either_the_menu_or_the_setting_button(UITopBar.kNOTIFY value, bool setting, bool menu)
    {
        using var s = new LobbyScene();
        s.Push();
        // Starting from the setting button makes the menu row prove a real switch, and the setting
        // row prove that repeating the order does no harm.
        s.Game.Notify<UITopBar>(UITopBar.kNOTIFY.ShowSettingButton);

        s.Game.Notify<UITopBar>(value);

        Assert.Equal(setting, s.TopBar.m_RootOfSettingButton!.ActiveSelf);
        Assert.Equal(menu, s.TopBar.m_RootOfMenuButton!.ActiveSelf);
    }
}
