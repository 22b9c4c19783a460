/*
 * Sends key, button and pointer events to the X server over a display connection of its own, and
 * can also find a process's window and ask it to close. Open is the way in: it checks that X and
 * XTEST are usable and returns null with a reason when they are not. Xlib buffers requests, so
 * each sending method flushes for the event to leave at once. Keys and buttons still held are
 * remembered, and Dispose releases them, restores the pointer and closes the connection, after
 * which the object must not be used.
 */
using System.Runtime.InteropServices;

namespace Brinemaw.WindowTests;

/// <summary>
/// Real key and pointer events on the X display the window runs on, through the X server's XTEST
/// extension (what xdotool uses): they reach the game through SDL and MonoGame like a person's.
/// </summary>
public sealed class XTestInput : IDisposable
{
    /// <summary>
    /// These are X keysyms, which name a key's meaning; KeyDown and KeyUp turn them into keycodes
    /// of the current keyboard.
    /// </summary>
    public const ulong Left = 0xff51, Up = 0xff52, Right = 0xff53, Down = 0xff54;
    public const ulong F9 = 0xffc6;
    /// <summary>
    /// X numbers the buttons from 1 for the left one, so 2 is the middle and 3 the right.
    /// </summary>
    public const uint MiddleButton = 2, RightButton = 3;

    readonly IntPtr _display;
    readonly IntPtr _root;
    /// <summary>
    /// Holds keycodes, not keysyms, because that is what the release event in Dispose needs.
    /// </summary>
    readonly List<uint> _keysDown = new();
    readonly List<uint> _buttonsDown = new();
    readonly (int x, int y) _pointerBefore;

    /// <summary>
    /// The order matters: Pointer reads _display and _root, so both are set before the starting
    /// position is taken.
    /// </summary>
    XTestInput(IntPtr display)
    {
        _display = display;
        _root = XDefaultRootWindow(display);
        _pointerBefore = Pointer();
    }

    /// <summary>Opens the display of this process, or says why it cannot.</summary>
    public static XTestInput? Open(out string? whyNot)
    {
        whyNot = null;
        // An unset SDL_VIDEODRIVER is accepted when DISPLAY is set, but a value such as "wayland"
        // is turned down, because the game's window would then not be an X window.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") is { Length: > 0 } d && d != "x11")
        {
            whyNot = "the window is not on an X display, so no real X events can reach it";
            return null;
        }
        // Native libraries load at their first call, so a missing libX11 shows up at XOpenDisplay
        // and a missing libXtst at the extension query.
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) { whyNot = "the X display cannot be opened"; return null; }
            if (XTestQueryExtension(display, out _, out _, out _, out _) == 0)
            {
                // No instance will own this connection, so it is closed here.
                XCloseDisplay(display);
                whyNot = "the X server has no XTEST extension";
                return null;
            }
            return new XTestInput(display);
        }
        catch (DllNotFoundException e)
        {
            whyNot = $"libX11 or libXtst is missing ({e.Message})";
            return null;
        }
    }

    public (int x, int y) Pointer()
    {
        XQueryPointer(_display, _root, out _, out _, out int x, out int y, out _, out _, out _);
        return (x, y);
    }

    /// <summary>Moves the pointer to a point of the screen and gives the keyboard to the window under it.</summary>
    public void MoveTo(int x, int y)
    {
        // Screen -1 means the screen the pointer is on, and a delay of 0 sends the event without
        // waiting.
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
        // The query waits for the server's reply, so it sees the pointer after the move. Its child
        // is the root's direct child under the pointer, or zero over the bare root, in which case
        // the focus stays where it was.
        XQueryPointer(_display, _root, out _, out var child, out _, out _, out _, out _, out _);
        if (child != IntPtr.Zero) XSetInputFocus(_display, child, 2 /* RevertToParent */, 0);
        XFlush(_display);
    }

    public void KeyDown(ulong keysym)
    {
        uint code = XKeysymToKeycode(_display, (UIntPtr)keysym);
        XTestFakeKeyEvent(_display, code, 1, 0);
        XFlush(_display);
        // Remembered until KeyUp, so a test that fails in between does not leave the key held for
        // the whole display.
        _keysDown.Add(code);
    }

    public void KeyUp(ulong keysym)
    {
        uint code = XKeysymToKeycode(_display, (UIntPtr)keysym);
        XTestFakeKeyEvent(_display, code, 0, 0);
        XFlush(_display);
        _keysDown.Remove(code);
    }

    public void ButtonDown(uint button)
    {
        XTestFakeButtonEvent(_display, button, 1, 0);
        XFlush(_display);
        _buttonsDown.Add(button);
    }

    public void ButtonUp(uint button)
    {
        XTestFakeButtonEvent(_display, button, 0, 0);
        XFlush(_display);
        _buttonsDown.Remove(button);
    }

    /// <summary>Waits until the X server has handled every event sent so far.</summary>
    public void Sync() => XSync(_display, 0);

    /// <summary>Lets go of everything still held and puts the pointer back, so later window tests see the screen as before.</summary>
    public void Dispose()
    {
        // Only what had no matching KeyUp or ButtonUp is still listed here.
        foreach (var k in _keysDown.ToArray()) XTestFakeKeyEvent(_display, k, 0, 0);
        foreach (var b in _buttonsDown.ToArray()) XTestFakeButtonEvent(_display, b, 0, 0);
        XTestFakeMotionEvent(_display, -1, _pointerBefore.x, _pointerBefore.y, 0);
        XFlush(_display);
        XCloseDisplay(_display);
    }

    /// <summary>The top-level window of a process (by the _NET_WM_PID property SDL sets), or zero.</summary>
    public IntPtr WindowOf(int pid)
    {
        IntPtr pidAtom = XInternAtom(_display, "_NET_WM_PID", 0);
        // Looks at the root's direct children only, without descending into them.
        if (XQueryTree(_display, _root, out _, out _, out var children, out uint count) == 0) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                // Asks for one 32-bit unit of the property; windows that do not carry it give no
                // data and are passed over.
                if (XGetWindowProperty(_display, w, pidAtom, 0, 1, 0, (IntPtr)6 /* XA_CARDINAL */, out _, out int format,
                        out var items, out _, out var data) != 0 || data == IntPtr.Zero) continue;
                // Xlib hands back 32-bit items as C longs, 8 bytes each on 64-bit Linux, hence
                // ReadInt64. The -1 stands for no usable value and matches no process id.
                long found = items != 0 && format == 32 ? Marshal.ReadInt64(data) : -1;
                XFree(data);
                if (found == pid) return w;
            }
        }
        finally { XFree(children); }
        // Reached when no child carried the id; the finally block has freed the list by then, as
        // it does on an early return.
        return IntPtr.Zero;
    }

    /// <summary>Asks a window to close as a window manager's close button does (WM_DELETE_WINDOW).</summary>
    public void Close(IntPtr window)
    {
        var e = new XClientMessageEvent
        {
            type = 33 /* ClientMessage */, display = _display, window = window,
            message_type = XInternAtom(_display, "WM_PROTOCOLS", 0), format = 32,
            l0 = XInternAtom(_display, "WM_DELETE_WINDOW", 0),
        };
        // With an event mask of 0 the event goes to the client that created the window. It is a
        // request: the program decides whether to close.
        XSendEvent(_display, window, 0, 0, ref e);
        XFlush(_display);
    }

    /// <summary>
    /// An XEvent is a union padded to 24 longs, 192 bytes on a 64-bit system. The struct is given
    /// that full size because Xlib takes a pointer to the whole union.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    struct XClientMessageEvent
    {
        public int type;
        public IntPtr serial;
        public int send_event;
        public IntPtr display;
        public IntPtr window;
        public IntPtr message_type;
        public int format;
        public IntPtr l0, l1, l2, l3, l4;
    }

    const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";
    [DllImport(X11)] static extern IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(X11)]
    static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(X11)]
    static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, int delete, IntPtr type,
        out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [DllImport(X11)] static extern int XFree(IntPtr data);
    [DllImport(X11)] static extern int XSendEvent(IntPtr display, IntPtr window, int propagate, long mask, ref XClientMessageEvent e);
    [DllImport(X11)] static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(X11)] static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    /// <summary>
    /// A KeyCode is an unsigned char in Xlib, so the return type is byte and widens to uint at the
    /// calls.
    /// </summary>
    [DllImport(X11)] static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);
    [DllImport(X11)] static extern int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, ulong time);
    [DllImport(X11)]
    static extern int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(Xtst)] static extern int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport(Xtst)] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    [DllImport(Xtst)] static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
    [DllImport(Xtst)] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
