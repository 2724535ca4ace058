using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backends;

/// <summary>Reads raylib's view of mouse, keyboard and text once a frame and feeds it to <see cref="Input"/>.</summary>
internal static class RaylibInput
{
    private static readonly (KeyboardKey Native, Key Key)[] s_Keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.F11, Key.F11), (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.V, Key.V), (KeyboardKey.C, Key.C), (KeyboardKey.A, Key.A), (KeyboardKey.L, Key.L), (KeyboardKey.X, Key.X),
    ];

    // Keys a text field wants repeated while held; the rest count one press per stroke.
    private static bool Repeats(Key k) => k is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down;

    private static readonly bool[] s_Down = new bool[(int)Key.X + 1];

    public static bool AltHeld => RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);

    /// <summary>Alt+Enter or F11: the window's full-screen switch, kept away from the game.</summary>
    public static bool FullScreenToggled =>
        RL.IsKeyPressed(KeyboardKey.F11) || (AltHeld && (RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.KpEnter)));

    public static void Feed(in Letterbox box, bool suppressEnter)
    {
        // raylib's desktop layer reports the mouse as touch point 0 as well; a real touch screen adds
        // points, and the first of them is the primary pointer.
        Vector2 window;
        bool down;
        if (RL.GetTouchPointCount() > 0)
        {
            window = RL.GetTouchPosition(0);
            down = true;
        }
        else
        {
            window = RL.GetMousePosition();
            down = RL.IsMouseButtonDown(MouseButton.Left);
        }
        Input.FeedPointer(box.WindowToCanvas(window), down);

        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) Input.FeedWheel(wheel);

        if (RL.IsMouseButtonPressed(MouseButton.Side) || RL.IsMouseButtonPressed(MouseButton.Back))
        {
            Input.FeedBack();
            Input.FeedKeyPress(Key.Back);
        }

        Array.Clear(s_Down);
        for (int i = 0; i < s_Keys.Length; i++)
        {
            var (native, key) = s_Keys[i];
            if (suppressEnter && key == Key.Enter) continue;
            s_Down[(int)key] |= RL.IsKeyDown(native);
            if (RL.IsKeyPressed(native) || (Repeats(key) && RL.IsKeyPressedRepeat(native))) Input.FeedKeyPress(key);
        }
        for (int k = 1; k < s_Down.Length; k++)
            if (k != (int)Key.Back) Input.FeedKey((Key)k, s_Down[k]);
        if (RL.IsKeyPressed(KeyboardKey.Escape)) Input.FeedBack();

        int c;
        while ((c = RL.GetCharPressed()) != 0)
            if (Rune.IsValid(c) && c >= 0x20) Input.FeedText(c);
    }
}
