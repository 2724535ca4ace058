/*
 * Builds a running app with its pop-ups ready for use, and gives tests shortcuts to advance
 * frames, tap and find buttons. The constructor clears static state first, then registers
 * templates, initialises the pools, fills the text tables and starts the pop-up manager. Much of
 * that state is shared by the whole process, so a test must dispose the scene before another one
 * is built.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.App;

namespace Game.Tests.Popup;

/// <summary>
/// The start scene with the pop-up pools made at boot, a small local text table, and the interface sounds
/// that pop-ups asked for.
/// </summary>
public sealed class PopupScene : IDisposable
{
    public const int kTEXT_MESSAGE = 7001;
    public const string kMESSAGE = "Your gift was sent.";
    public const int kTEXT_SERVER = 7002;
    public const string kSERVER_MESSAGE = "A message from the server table.";

    public AppScene App { get; }
    public List<string> Sounds { get; } = new();

    public PopupScene(int width = 720, int height = 1280)
    {
        App = new AppScene(width, height);
        UIToast.ResetCount();
        ConnectSources.ClearAll();
        BlurManager.ResetClassState();
        PopupSound.OnPlayed = Sounds.Add;
        GameTemplates.RegisterAll();
        PoolManager.Instance.Initialization(kTAG.UIRoot);

        var text = TextManager.Instance;
        text.m_DicLocalText.Clear();
        text.m_DicBundleText.Clear();
        text.m_DicLocalText[999] = "Cancel";
        text.m_DicLocalText[1000] = "OK";
        text.m_DicLocalText[kTEXT_MESSAGE] = kMESSAGE;
        // The server text goes into the bundle table alone, so a lookup in the local table cannot
        // find it by luck.
        text.m_DicBundleText[kTEXT_SERVER] = kSERVER_MESSAGE;

        var popups = PopupManager.Instance;
        popups.SetBtnText(1000, 999);
        popups.Initialization();
    }

    public GameManager Game => App.Game;

    public void Frames(int count = 1) => App.Frames(count);

    public void BackKey() => App.BackKey();

    public void Tap(UIPopUpButton button) => App.Tap(AppScene.CanvasPointOf(button.m_Button!.GetComponent<UIWidget>()!));

    /// <summary>
    /// Throws unless exactly one button carries the caption, so a duplicate label fails the test.
    /// </summary>
    public UIPopUpButton Button(UIPopUp popup, string caption) =>
        popup.m_ButtonList.Single(b => b.m_ButtonLabelText!.Text == caption);

    public void Dispose()
    {
        PopupSound.OnPlayed = null;
        ConnectSources.ClearAll();
        BlurManager.ResetClassState();
        UIToast.ResetCount();
        App.Dispose();
    }
}
