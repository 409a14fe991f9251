using System.Runtime.InteropServices;

namespace Tarnwick.Tests.Support;

/// <summary>
/// Asks a window to close as a window manager's close button does: the WM_DELETE_WINDOW message, sent over a
/// connection of its own to the X server, so it can be sent from any thread while the game runs its frames.
/// </summary>
static partial class WindowCloser
{
    const int ClientMessage = 33;

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct ClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public nuint Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public nint Display;
        [FieldOffset(32)] public nuint Window;
        [FieldOffset(40)] public nuint MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public nint Data0;
        [FieldOffset(64)] public nint Data1;
    }

    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport("libX11.so.6")] private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, ref ClientMessageEvent ev);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);

    /// <summary>Sends the close request to the window of that id (as xdotool search prints it).</summary>
    public static void Close(ulong window)
    {
        nint display = XOpenDisplay(0);
        Assert.True(display != 0, "no X display to send the close to");
        try
        {
            var ev = new ClientMessageEvent
            {
                Type = ClientMessage,
                SendEvent = 1,
                Display = display,
                Window = (nuint)window,
                MessageType = XInternAtom(display, "WM_PROTOCOLS", 0),
                Format = 32,
                Data0 = (nint)XInternAtom(display, "WM_DELETE_WINDOW", 0),
                Data1 = 0,
            };
            Assert.NotEqual(0, XSendEvent(display, (nuint)window, 0, 0, ref ev));
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
