/*
 * Opens its own connection to the X server, finds the game's window by title and sends it requests
 * through Xlib. The constructor does the search, and the other methods reuse the connection and
 * window it stored until Dispose closes the connection. Xlib buffers requests, so each action ends
 * with a flush; otherwise the game might not see it in time.
 */
using System.Runtime.InteropServices;

namespace Mirrorspear.Engine.Raylib.Tests.Support;

/// <summary>A second X client that does to the game's window what a window manager or the player would: close it, take its focus.</summary>
public sealed unsafe partial class XClient : IDisposable
{
    private const string X11 = "libX11.so.6";
    private readonly nint display;
    public nint Window { get; }

    [StructLayout(LayoutKind.Sequential)]
    private struct ClientMessage
    {
        public int type;
        public nuint serial;
        public int sendEvent;
        public nint display;
        public nuint window;
        public nuint messageType;
        public int format;
        public fixed long data[5];
        /// <summary>
        /// With alignment on 64-bit Linux the fields above fill 12 longs (seven for the header,
        /// five for data), so 12 more make up the full size of the XEvent that XSendEvent expects.
        /// </summary>
        private fixed long pad[24 - 12]; // an XEvent is 24 longs
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint d);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint d);
    [LibraryImport(X11)] private static partial int XQueryTree(nint d, nuint w, out nuint root, out nuint parent, out nuint* children, out uint count);
    [LibraryImport(X11)] private static partial int XFetchName(nint d, nuint w, out nint name);
    [LibraryImport(X11)] private static partial int XFree(nint p);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint d, string name, int onlyIfExists);
    [LibraryImport(X11)] private static partial int XSendEvent(nint d, nuint w, int propagate, nint mask, ClientMessage* e);
    [LibraryImport(X11)] private static partial int XSetInputFocus(nint d, nuint w, int revertTo, nuint time);
    [LibraryImport(X11)] private static partial int XFlush(nint d);
    [LibraryImport(X11)] private static partial int XChangeProperty(nint d, nuint w, nuint property, nuint type, int format, int mode, nint* data, int count);

    /// <summary>
    /// The window must already exist with exactly this title: the search runs once, without
    /// waiting, and throws if nothing matches.
    /// </summary>
    public XClient(string displayName, string title)
    {
        display = XOpenDisplay(displayName);
        if (display == 0) throw new InvalidOperationException($"cannot open {displayName}");
        // Only direct children of the root are listed, so a window reparented into a frame would
        // not be found.
        XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out uint count);
        for (uint i = 0; i < count && Window == 0; i++)
        {
            if (XFetchName(display, children[i], out nint name) != 0 && name != 0)
            {
                if (Marshal.PtrToStringUTF8(name) == title) Window = (nint)children[i];
                // Xlib allocated the name, so it is freed whether or not it matched; the list of
                // children is freed after the loop.
                XFree(name);
            }
        }
        if (children != null) XFree((nint)children);
        if (Window == 0) throw new InvalidOperationException($"no window '{title}' on {displayName}");
    }

    /// <summary>What the title bar's close button sends.</summary>
    public void Close()
    {
        var e = new ClientMessage
        {
            type = 33, // ClientMessage
            window = (nuint)Window,
            messageType = XInternAtom(display, "WM_PROTOCOLS", 0),
            format = 32,
        };
        // The first data item names the protocol being invoked; the others stay zero.
        e.data[0] = (long)XInternAtom(display, "WM_DELETE_WINDOW", 0);
        // With an empty event mask, the server delivers the event to the client that created the
        // window.
        XSendEvent(display, (nuint)Window, 0, 0, &e);
        XFlush(display);
    }

    /// <summary>Gives the keyboard focus to the game's window, or takes it away (to nothing).</summary>
    public void Focus(bool toGame)
    {
        // Window 0 means no focus at all, so key presses are discarded until focus is set again.
        XSetInputFocus(display, toGame ? (nuint)Window : 0, 2 /* RevertToParent */, 0);
        XFlush(display);
    }

    /// <summary>Marks the window minimised (iconic) or shown again, as a window manager does.</summary>
    public void Minimise(bool minimised)
    {
        var state = XInternAtom(display, "WM_STATE", 0);
        // Xlib takes format 32 property data as an array of C longs, hence nint rather than int,
        // even though 32 bits of each are sent.
        nint* data = stackalloc nint[2];
        data[0] = minimised ? 3 : 1; // IconicState : NormalState
        data[1] = 0;
        XChangeProperty(display, (nuint)Window, state, state, 32, 0 /* Replace */, data, 2);
        XFlush(display);
    }

    public void Dispose() => XCloseDisplay(display);
}
