/// <summary>How the game is held; the desktop window is always portrait, the rest keeps the fitting rules whole.</summary>
public enum ScreenOrientation
{
    Portrait = 0,
    PortraitUpsideDown = 1,
    LandscapeLeft = 2,
    LandscapeRight = 3,
}
