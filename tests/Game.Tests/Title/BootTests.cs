/*
 * Runs the Initialization component through the start of the game with a backend that is either
 * healthy or has no address, and checks which screens result. Boot prepares the templates and
 * backends, adds the component and runs frames until it has left WaitingForServer. From there the
 * tests look at the state, the popup queue and the registered screens, or restart the game and
 * count what is left. The last test skips Boot and checks that game services are started once
 * however often they are asked for.
 */
using System.Net;
using Engine;
using Game.Tests.App;
using Xunit;

namespace Game.Tests.Title;

/// <summary>Answers every request with an empty success: the game server's health check passes.</summary>
internal sealed class HealthyHandler : HttpMessageHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{}") });
}

public sealed class BootTests
{
    /// <summary>
    /// The backends are in place before the component is added, so its first frame already meets
    /// them. The state on return may be Started or Stopped, and the caller checks which.
    /// </summary>
    private static Initialization Boot(AppScene app, bool isServerUp)
    {
        GameTemplates.RegisterAll();
        FirebaseManager.Instance.SetAuthInstance(isServerUp
            ? new BackendClient(new Uri("http://game.test/"), null, new HealthyHandler())
            : new BackendClient(null, null));
        NetworkManager.Instance.FunctionsInstance = new TitleBackend(); // nothing answers: the download screen waits
        var obj = new SceneObject(kTAG.Initialization.ToString()) { Tag = kTAG.Initialization.ToString() };
        var init = obj.AddComponent<Initialization>();
        app.FramesUntil(() => init.State != Initialization.kSTATE.WaitingForServer);
        return init;
    }

    /// <summary>
    /// Walks the object tree, hidden objects included, and leaves out components already destroyed
    /// but still attached. A leftover copy of a screen is therefore counted even when it is
    /// inactive, which HasKey, a yes or no answer, could not show.
    /// </summary>
    private static int CountOf<T>(AppScene app) where T : Component
    {
        var found = new List<T>();
        app.UIRoot.SceneObject.GetComponentsInChildren(found, includeInactive: true);
        return found.Count(c => !c.IsDestroyed);
    }

    [Fact]
    public void Server_unreachable_stops_on_popup_10000_that_the_back_key_does_not_close()
    {
        using var app = new AppScene();
        var init = Boot(app, isServerUp: false);

        Assert.Equal(Initialization.kSTATE.Stopped, init.State);
        var popup = Assert.IsType<UIPopUp>(app.Game.m_EscapePopupQueue.Peek());
        Assert.Equal(TextManager.Instance.GetLocalText(Initialization.kTEXT_SERVER_UNREACHABLE), popup.MainText);
        // A missing code also gives "", so the comparison above would pass with two empty strings;
        // this rules that out.
        Assert.NotEqual(string.Empty, popup.MainText);
        Assert.False(app.Game.HasKey<UITitle>());

        Input.FeedBack();
        app.Frames(3);
        Assert.True(popup.IsShowing);
        Assert.Same(popup, app.Game.m_EscapePopupQueue.Peek());
    }

    [Fact]
    public void Server_up_brings_the_overlay_the_title_and_the_download_screen_on_top()
    {
        using var app = new AppScene();
        var init = Boot(app, isServerUp: true);
        app.Frames(2);

        Assert.Equal(Initialization.kSTATE.Started, init.State);
        Assert.True(app.Game.HasKey<UINetworkProgress>());
        Assert.True(app.Game.HasKey<UITitle>());
        Assert.True(app.Game.HasKey<UIBundle>());
        // Both screens exist at once, so depth decides which one covers the other, and the
        // download screen must be the higher.
        Assert.True(app.Game.GetObject<UIBundle>()!.Depth > app.Game.GetObject<UITitle>()!.Depth);
        Assert.True(PoolManager.Instance.HasKey<UIToast>());
        Assert.True(PoolManager.Instance.HasKey<UITouchEffect>());
    }

    [Fact]
    public void Restarting_twice_leaves_one_of_each_first_screen_and_fresh_user_data()
    {
        using var app = new AppScene();
        var init = Boot(app, isServerUp: true);
        app.Frames(2);
        // Taken before the first restart, so the last assertion can tell a new DataManager from
        // the old one.
        var oldData = DataManager.Instance;

        init.ReStart();
        app.Frames(2);
        init.ReStart();
        app.Frames(2);

        Assert.Equal(1, CountOf<UITitle>(app));
        Assert.Equal(1, CountOf<UIBundle>(app));
        Assert.Equal(1, CountOf<UINetworkProgress>(app));
        Assert.True(app.Game.HasKey<UITitle>());
        Assert.NotSame(oldData, DataManager.Instance);
    }

    [Fact]
    public void Game_services_start_once()
    {
        using var app = new AppScene();
        int starts = 0;
        // The starter counts its calls and returns a finished task, so IsInitialized can be
        // checked at once without running frames.
        InitGameServices.ServiceStarter = _ => { starts++; return Task.CompletedTask; };
        try
        {
            InitGameServices.Instance.Initialization();
            InitGameServices.Instance.Initialization();
            Assert.Equal(1, starts);
            // The starter is static, so it is cleared in the finally block even when an assertion
            // fails.
            Assert.True(InitGameServices.Instance.IsInitialized);
        }
        finally { InitGameServices.ServiceStarter = null; }
    }
}
