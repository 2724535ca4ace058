using System.Runtime.InteropServices;

namespace Engine.Backends;

/// <summary>
/// Checks, before raylib starts, that an X display can really be reached and draws with OpenGL. raylib
/// does not stop when its platform layer fails to start: it goes on to set up OpenGL without a context and
/// the process dies, so a dead DISPLAY must be caught here, with a message that says what is missing.
/// </summary>
internal static unsafe class DisplayProbe
{
    private static readonly object s_Lock = new();
    private static IntPtr s_Display;
    private static string? s_DisplayName;

    /// <summary>Null when the display answers and offers GLX; otherwise what is wrong.</summary>
    public static string? Check(string displayName)
    {
        lock (s_Lock)
        {
            if (s_Display != IntPtr.Zero && s_DisplayName == displayName) return null;

            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
                return "the X11 client library is missing (install libx11-6)";
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return "the X11 client library is unusable (reinstall libx11-6)";

            var openDisplay = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)open;
            var closeDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)close;
            IntPtr display;
            fixed (byte* name = System.Text.Encoding.UTF8.GetBytes(displayName + "\0"))
                display = openDisplay(name);
            if (display == IntPtr.Zero)
                return $"the X display '{displayName}' does not answer (is the X server or Xvfb running?)";

            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            {
                closeDisplay(display);
                return "the OpenGL library is missing (install libgl1 and libglx-mesa0)";
            }
            if (NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query))
            {
                int errorBase, eventBase;
                var queryExtension = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)query;
                if (queryExtension(display, &errorBase, &eventBase) == 0)
                {
                    closeDisplay(display);
                    return $"the X display '{displayName}' has no OpenGL (GLX) support";
                }
            }

            // The connection stays open for the life of the process. An X server with no clients left resets
            // itself, and a window opened during that reset fails; holding one quiet connection means closing
            // a window and opening the next (tests, a restart) never races the server.
            if (s_Display != IntPtr.Zero) closeDisplay(s_Display);
            s_Display = display;
            s_DisplayName = displayName;
            return null;
        }
    }
}
