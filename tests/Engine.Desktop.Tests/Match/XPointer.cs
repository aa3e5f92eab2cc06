using System.Runtime.InteropServices;

namespace Engine.Desktop.Tests.Match;

/// <summary>
/// The X server's own pointer and keyboard, driven through its test extension: the server makes the same events
/// a player's mouse and keys make and delivers them to the window under the pointer (keys: to the focused window).
/// One connection, used from one thread.
/// </summary>
internal sealed class XPointer : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private const int RevertToParent = 2;
    private const nuint ShiftKeysym = 0xFFE1;
    private const nuint BackSpaceKeysym = 0xFF08;
    private const nuint AnyPropertyType = 0;

    private IntPtr _display;

    private XPointer(IntPtr display) => _display = display;

    /// <summary>Connects to the display in DISPLAY; fails with what is missing (the library, the display, the extension).</summary>
    public static XPointer Open()
    {
        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException e)
        {
            throw new InvalidOperationException("the X client library is missing (libx11-6): " + e.Message, e);
        }
        if (display == IntPtr.Zero)
            throw new InvalidOperationException($"no X display at \"{Environment.GetEnvironmentVariable("DISPLAY")}\"");
        try
        {
            if (!XTestQueryExtension(display, out _, out _, out _, out _))
                throw new InvalidOperationException("the X server has no XTEST extension");
        }
        catch (DllNotFoundException e)
        {
            XCloseDisplay(display);
            throw new InvalidOperationException("the X test-extension library is missing (libxtst6): " + e.Message, e);
        }
        catch
        {
            XCloseDisplay(display);
            throw;
        }
        return new XPointer(display);
    }

    /// <summary>
    /// Why the pointer must not be driven on this display, or null when it may: only a bare virtual display
    /// will do, never a desktop where a window manager runs and the keys could land in someone's other window.
    /// </summary>
    public static string? WhyNotHere()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "no X display: ./test.sh starts one with xvfb-run";
        XPointer x;
        try
        {
            x = Open();
        }
        catch (InvalidOperationException)
        {
            // a library or extension missing is the test's own failure to report, not a reason to skip it
            return null;
        }
        using (x)
        {
            return x.WindowManagerRuns()
                ? "a window manager runs on this display: the match drives the display's own pointer and keys, so it plays on a virtual one only (unset DISPLAY and run ./test.sh)"
                : null;
        }
    }

    // A window manager that follows the desktop conventions names its check window on the root window.
    private bool WindowManagerRuns()
    {
        nuint atom = XInternAtom(Display, "_NET_SUPPORTING_WM_CHECK", true);
        if (atom == 0)
            return false;
        int status = XGetWindowProperty(Display, XDefaultRootWindow(Display), atom, 0, 1, false, AnyPropertyType,
            out _, out _, out nuint items, out _, out IntPtr data);
        if (data != IntPtr.Zero)
            _ = XFree(data);
        return status == 0 && items > 0;
    }

    /// <summary>Moves the pointer to (x, y) on the screen (pixels from its top-left corner).</summary>
    public void MoveTo(int x, int y)
    {
        _ = XTestFakeMotionEvent(Display, -1, x, y, 0);
        _ = XSync(Display, false);
    }

    /// <summary>The left button goes down or up where the pointer is.</summary>
    public void LeftButton(bool down)
    {
        _ = XTestFakeButtonEvent(Display, 1, down, 0);
        _ = XSync(Display, false);
    }

    /// <summary>Gives the keyboard focus to the top-level window under the pointer; false when there is none.</summary>
    public bool FocusWindowUnderPointer()
    {
        nuint root = XDefaultRootWindow(Display);
        if (!XQueryPointer(Display, root, out _, out nuint child, out _, out _, out _, out _, out _) || child == 0)
            return false;
        _ = XSetInputFocus(Display, child, RevertToParent, 0);
        _ = XSync(Display, false);
        return true;
    }

    /// <summary>Presses and releases the keys that type <paramref name="text"/> (letters, digits and spaces).</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (char c in text)
        {
            if (c > 0x7E || (!char.IsLetterOrDigit(c) && c != ' '))
                throw new ArgumentException($"'{c}' has no key here", nameof(text));
            // the lower-case letter's key with shift held gives the capital
            bool shift = char.IsUpper(c);
            Press(char.ToLowerInvariant(c), shift);
        }
        _ = XSync(Display, false);
    }

    /// <summary>Presses and releases backspace <paramref name="times"/> times.</summary>
    public void BackSpace(int times)
    {
        for (int i = 0; i < times; i++)
            Press(BackSpaceKeysym, shift: false);
        _ = XSync(Display, false);
    }

    private void Press(nuint keysym, bool shift)
    {
        byte code = XKeysymToKeycode(Display, keysym);
        if (code == 0)
            throw new InvalidOperationException($"the X keyboard map has no key for keysym 0x{keysym:x}");
        byte shiftCode = shift ? XKeysymToKeycode(Display, ShiftKeysym) : (byte)0;
        if (shift)
            _ = XTestFakeKeyEvent(Display, shiftCode, true, 0);
        _ = XTestFakeKeyEvent(Display, code, true, 0);
        _ = XTestFakeKeyEvent(Display, code, false, 0);
        if (shift)
            _ = XTestFakeKeyEvent(Display, shiftCode, false, 0);
    }

    private IntPtr Display => _display != IntPtr.Zero ? _display : throw new ObjectDisposedException(nameof(XPointer));

    public void Dispose()
    {
        if (_display == IntPtr.Zero)
            return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [DllImport(X11)]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [DllImport(X11)]
    private static extern int XSetInputFocus(IntPtr display, nuint focus, int revertTo, nuint time);

    [DllImport(X11)]
    private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [DllImport(X11)]
    private static extern nuint XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, nuint type, out nuint actualType, out int actualFormat,
        out nuint items, out nuint bytesAfter, out IntPtr data);

    [DllImport(X11)]
    private static extern int XFree(IntPtr data);

    [DllImport(Xtst)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport(Xtst)]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [DllImport(Xtst)]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);

    [DllImport(Xtst)]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);
}
