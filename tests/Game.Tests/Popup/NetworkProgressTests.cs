/*
 * Exercises the network progress overlay by raising busy and done signals on ConnectSources and
 * watching whether the layer is active and its spinner showing. Nearly all the tests build a
 * PopupScene, add the overlay through Push, raise true or false on a source and step frames by
 * hand, so delays are measured in frames. The sources are static and shared between tests, which
 * is why it matters who still listens to them at the end.
 */
using System.Numerics;
using Engine;
using Game.Tests.App;
using Xunit;

namespace Game.Tests.Popup;

public sealed class NetworkProgressTests
{
    private static UINetworkProgress Push(PopupScene s) =>
        s.Game.Push<UINetworkProgress>(Constants.kPREFAB_UI_COMMON_NETWORK_PROGRESS)!;

    [Fact]
    public void StartsHidden_NeverTheTopLayer_AndListensToEverySource()
    {
        using var s = new PopupScene();
        var progress = Push(s);
        Assert.False(s.Game.IsActive<UINetworkProgress>());
        Assert.False(progress.IsTopCheckable);
        foreach (var source in new[] { ConnectSources.Packet, ConnectSources.Backend, ConnectSources.Store, ConnectSources.Ads, ConnectSources.Offerwall })
            Assert.True(progress.IsListening(source), source.m_Name);

        // Raising a source activates the overlay at once, with no frame in between. It still does
        // not count as the top layer, because IsTopCheckable is false.
        ConnectSources.Backend.Raise(true);
        Assert.True(s.Game.IsActive<UINetworkProgress>());
        Assert.Null(s.Game.GetTopLayer());
    }

    [Fact]
    public void ShortRequest_BlocksTouchesButNeverShowsTheSpinner()
    {
        using var s = new PopupScene();
        PopupManager.Instance.ShowPopup("under the overlay", false, null);
        Push(s);
        s.Frames(2);
        var popup = (UIPopUp)s.Game.m_EscapePopupQueue.Peek();
        var progress = s.Game.GetObject<UINetworkProgress>()!;
        bool spinnerSeen = false;
        int confirmed = 0;
        // The popup was shown without an action, so a counter is put on its button to catch a
        // touch that gets through.
        popup.m_ButtonList[0].m_Callback = () => confirmed++;

        // Raised before the pointer goes down, so the overlay is already active when the press
        // arrives.
        ConnectSources.Packet.Raise(true);
        var at = AppScene.CanvasPointOf(popup.m_ButtonList[0].m_Button!.GetComponent<Engine.UI.UIWidget>()!);
        Input.FeedPointer(at, true);
        s.Frames();
        // Sampled after each frame and accumulated, since a spinner that flashed for one frame
        // would be missed by a single check at the end.
        spinnerSeen |= progress.IsSpinnerShowing;
        Input.FeedPointer(at, false);
        s.Frames();
        spinnerSeen |= progress.IsSpinnerShowing;
        Assert.Equal(0, confirmed); // the overlay took the touch
        Assert.True(popup.IsShowing);
        for (int i = 0; i < 5; i++) { s.Frames(); spinnerSeen |= progress.IsSpinnerShowing; } // 7 frames ≈ 0.117 s
        ConnectSources.Packet.Raise(false);
        s.Frames();
        Assert.False(spinnerSeen);
        Assert.False(s.Game.IsActive<UINetworkProgress>());
    }

    [Fact]
    public void LongRequest_ShowsTheSpinnerAfterTheDelay()
    {
        using var s = new PopupScene();
        var progress = Push(s);
        ConnectSources.Store.Raise(true);
        // At 60 frames a second, 8 frames are about 0.133 s and the 11 reached below about 0.183
        // s, which brackets the delay from both sides.
        s.Frames(8);
        Assert.False(progress.IsSpinnerShowing);
        s.Frames(3);
        Assert.True(progress.IsSpinnerShowing);
        Assert.True(progress.m_ShowTime > UIBaseNetworkProgress.kDELAY_TIME);

        ConnectSources.Store.Raise(true); // still busy: nothing starts over
        Assert.True(progress.IsSpinnerShowing);
    }

    [Fact]
    public void AnySourceReportingDone_HidesIt_EvenWhileAnotherIsBusy()
    {
        using var s = new PopupScene();
        Push(s);
        ConnectSources.Backend.Raise(true);
        ConnectSources.Ads.Raise(true);
        // Busy sources are not counted: Backend never reported done, yet the single false from Ads
        // hides the overlay.
        ConnectSources.Ads.Raise(false);
        Assert.False(s.Game.IsActive<UINetworkProgress>());
    }

    [Fact]
    public void BackKey_DoesNothingWhileItShows()
    {
        using var s = new PopupScene();
        int cancelled = 0;
        var popup = PopupManager.Instance.ShowLocalYesNoPopup("busy", false, null, () => cancelled++)!;
        Push(s);
        ConnectSources.Backend.Raise(true);
        s.BackKey();
        Assert.True(popup.IsShowing);
        // The same key works once the overlay is gone, which shows that the overlay held it back
        // and not the popup.
        ConnectSources.Backend.Raise(false);
        s.BackKey();
        Assert.Equal(1, cancelled);
    }

    [Fact]
    public void DownloadNotifications_StopAndResumeListeningToThePacketQueue()
    {
        using var s = new PopupScene();
        var progress = Push(s);
        s.Game.Notify<UINetworkProgress>(UIBaseNetworkProgress.kNOTIFY.DisconnectDownloadProgress);
        Assert.False(progress.IsListening(ConnectSources.Packet));
        ConnectSources.Packet.Raise(true);
        Assert.False(s.Game.IsActive<UINetworkProgress>());

        s.Game.Notify<UINetworkProgress>(UIBaseNetworkProgress.kNOTIFY.ConnectDownloadProgress);
        s.Game.Notify<UINetworkProgress>(UIBaseNetworkProgress.kNOTIFY.ConnectDownloadProgress);
        ConnectSources.Packet.Raise(true);
        Assert.True(s.Game.IsActive<UINetworkProgress>());
        ConnectSources.Packet.Raise(false);
        s.Game.Notify<UINetworkProgress>(UIBaseNetworkProgress.kNOTIFY.DisconnectDownloadProgress);
        Assert.False(ConnectSources.Packet.HasListener); // a second listen did not subscribe twice
    }

    [Fact]
    public void Popping_StopsListeningToAllSources()
    {
        using var s = new PopupScene();
        Push(s);
        s.Game.Pop<UINetworkProgress>();
        // The listeners are checked a frame after the Pop, so the test does not claim they are
        // gone immediately.
        s.Frames();
        foreach (var source in new[] { ConnectSources.Packet, ConnectSources.Backend, ConnectSources.Store, ConnectSources.Ads, ConnectSources.Offerwall })
            Assert.False(source.HasListener, source.m_Name);
        ConnectSources.Backend.Raise(true); // nobody left to reach: no fault
        Assert.Equal(0, s.App.ErrorCount());
    }

    [Fact]
    public void Boot_PushesTheOverlayHidden_AndThePopupPools()
    {
        using var app = new AppScene();
        GameBoot.Start();
        app.Frames(2);
        Assert.True(app.Game.HasKey<UINetworkProgress>());
        Assert.False(app.Game.IsActive<UINetworkProgress>());
        Assert.True(PoolManager.Instance.HasKey<UIPopUp>());
        Assert.True(PoolManager.Instance.HasKey<UIToast>());
        Assert.Equal("CONFIRM", PopupManager.Instance.m_BtnConfirmSFX);
        // 1000 is also PopupManager's default confirm text id, so this is the caption a confirm
        // button gets.
        Assert.Equal("OK", TextManager.Instance.GetLocalText(1000));
        Assert.Equal(0, app.ErrorCount());
        // The overlay pushed by the boot listens on static sources; left in place, it could be
        // reached from later tests.
        ConnectSources.ClearAll();
    }
}
