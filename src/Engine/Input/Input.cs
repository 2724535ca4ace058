using System.Numerics;
using System.Text;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public TouchPhase Phase;
}

/// <summary>Keys the engine itself names; backends map their own key codes onto these.</summary>
public enum Key
{
    None, Escape, Back, Enter, Backspace, Delete, Left, Right, Up, Down, Home, End, Tab, Space,
    F11, LeftAlt, RightAlt, LeftShift, RightShift, LeftControl, RightControl, V, C, A, L, X,
}

/// <summary>
/// What the player did this frame: the primary pointer (mouse or first touch), touches, keys, the back key
/// and typed text. Positions are in canvas pixels, origin bottom-left, y up, like screen space in most engines.
/// The backend writes the raw state; <see cref="BeginFrame"/> turns it into went-down / held / went-up.
/// </summary>
public static class Input
{
    private static bool s_RawPointerDown, s_PrevPointerDown;
    private static Vector2 s_RawPointer;
    private static readonly bool[] s_RawKeys = new bool[(int)Key.X + 1];
    private static readonly bool[] s_PrevKeys = new bool[(int)Key.X + 1];
    private static readonly bool[] s_Keys = new bool[(int)Key.X + 1];
    private static readonly bool[] s_PressedEdge = new bool[(int)Key.X + 1];
    private static readonly StringBuilder s_RawText = new();
    private static readonly List<Touch> s_Touches = new(4);
    private static bool s_RawBack;
    private static float s_RawWheel;

    public static Vector2 PointerPosition { get; private set; }
    public static Vector2 PointerDelta { get; private set; }
    public static bool PointerDown { get; private set; }
    public static bool PointerHeld { get; private set; }
    public static bool PointerUp { get; private set; }
    public static float ScrollWheel { get; private set; }
    /// <summary>Escape or the mouse's back button went down this frame.</summary>
    public static bool BackKeyDown { get; private set; }
    /// <summary>Characters typed this frame, NFC-normalised (so a composed Hangul syllable arrives whole).</summary>
    public static string InputString { get; private set; } = "";
    public static IReadOnlyList<Touch> Touches => s_Touches;
    public static int TouchCount => s_Touches.Count;
    public static bool MousePresent { get; set; } = true;

    public static bool GetKey(Key k) => s_Keys[(int)k];
    public static bool GetKeyDown(Key k) => s_PressedEdge[(int)k];

    /// <summary>
    /// Forgets this frame's pointer edges and the press in progress, so a press that began earlier is not
    /// taken for a new one; its release still comes, as a release of a press nobody tracked.
    /// </summary>
    public static void ResetPointer()
    {
        PointerDown = PointerUp = PointerHeld = false;
        PointerDelta = Vector2.Zero;
        s_Touches.Clear();
    }

    // Backend side ------------------------------------------------------------------------------------

    public static void FeedPointer(Vector2 canvasPosition, bool down)
    {
        s_RawPointer = canvasPosition;
        s_RawPointerDown = down;
    }

    public static void FeedKey(Key key, bool down) => s_RawKeys[(int)key] = down;
    /// <summary>A key press that happened and ended between two samples still counts as went-down.</summary>
    public static void FeedKeyPress(Key key) => s_PressedEdge[(int)key] = true;
    public static void FeedBack() => s_RawBack = true;
    public static void FeedText(string text) => s_RawText.Append(text);
    /// <summary>A code point the platform got wrong (a lone surrogate, past U+10FFFF) is dropped, not thrown.</summary>
    public static void FeedText(int codepoint)
    {
        if (Rune.IsValid(codepoint)) s_RawText.Append(char.ConvertFromUtf32(codepoint));
    }
    public static void FeedWheel(float delta) => s_RawWheel += delta;


    /// <summary>Samples the fed state into this frame's view. Called first in every frame.</summary>
    internal static void BeginFrame()
    {
        var prevPos = PointerPosition;
        PointerPosition = s_RawPointer;
        PointerDelta = s_PrevPointerDown || s_RawPointerDown ? PointerPosition - prevPos : Vector2.Zero;
        PointerDown = s_RawPointerDown && !s_PrevPointerDown;
        PointerUp = !s_RawPointerDown && s_PrevPointerDown;
        PointerHeld = s_RawPointerDown;
        s_PrevPointerDown = s_RawPointerDown;

        s_Touches.Clear();
        if (PointerDown || PointerHeld || PointerUp)
        {
            s_Touches.Add(new Touch
            {
                FingerId = 0,
                Position = PointerPosition,
                Phase = PointerDown ? TouchPhase.Began : PointerUp ? TouchPhase.Ended : PointerDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary,
            });
        }

        for (int i = 0; i < s_Keys.Length; i++)
        {
            bool edge = s_RawKeys[i] && !s_PrevKeys[i];
            s_PressedEdge[i] |= edge;
            s_Keys[i] = s_RawKeys[i];
            s_PrevKeys[i] = s_RawKeys[i];
        }
        BackKeyDown = s_RawBack || s_PressedEdge[(int)Key.Escape] || s_PressedEdge[(int)Key.Back];
        s_RawBack = false;

        ScrollWheel = s_RawWheel;
        s_RawWheel = 0;

        if (s_RawText.Length > 0)
        {
            InputString = s_RawText.ToString().Normalize(NormalizationForm.FormC);
            s_RawText.Clear();
        }
        else InputString = "";
    }

    /// <summary>Clears the one-frame edges after the frame so a press is seen exactly once.</summary>
    internal static void EndFrame() => Array.Clear(s_PressedEdge);

    internal static void Reset()
    {
        s_RawPointerDown = s_PrevPointerDown = false;
        s_RawPointer = Vector2.Zero;
        PointerPosition = PointerDelta = Vector2.Zero;
        PointerDown = PointerHeld = PointerUp = false;
        Array.Clear(s_RawKeys); Array.Clear(s_PrevKeys); Array.Clear(s_Keys); Array.Clear(s_PressedEdge);
        s_RawText.Clear();
        s_Touches.Clear();
        s_RawBack = false;
        BackKeyDown = false;
        InputString = "";
    }
}
