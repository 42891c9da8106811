using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Input;
using Engine.Logging;

namespace Engine.Desktop.Input.X11;

/// <summary>
/// The window's input as the X server sees it: every key and button event with the modifiers held,
/// read as it happens on a thread of its own from a second connection (the server's record
/// extension), so that nothing is lost between frames and the order holds. Only what is meant for
/// the window is kept: keys while it has the keyboard focus, presses on its visible area, and the
/// releases of what it took; everything else is dropped where it is read, unlooked at.
/// </summary>
internal sealed class XRecordInput : IInputSource
{
    private const int XRecordAllClients = 3;
    private const int FromServer = 0;
    private const int FromClient = 1;
    private const byte ChangeKeyboardMapping = 100;

    // Offsets in the record library's structures (64-bit).
    private const int RangeCoreRequests = 0;
    private const int RangeDeliveredEvents = 16;
    private const int RangeDeviceEvents = 18;
    private const int DataCategory = 24;
    private const int DataClientSwapped = 28;
    private const int DataBytes = 32;
    private const int DataLength = 40;

    private readonly ConcurrentQueue<InputEvent> _events = new();
    private readonly nint _control;
    private readonly nint _data;
    private readonly nint _root;
    private readonly nint _window;
    private readonly XKeyboard _keyboard;
    private readonly nint _context;
    private readonly XRecord.Callback _callback;
    private readonly Thread _reader;
    private readonly Dictionary<uint, KeyStroke> _keysDown = new();
    private readonly HashSet<int> _buttonsDown = new();
    private bool _failureLogged;
    private volatile bool _refused;
    private bool _disposed;

    private XRecordInput(nint control, nint data, nint window, XKeyboard keyboard)
    {
        _control = control;
        _data = data;
        _root = Xlib.XDefaultRootWindow(control);
        _window = window;
        _keyboard = keyboard;
        _callback = OnRecorded;
        _context = CreateContext();
        _reader = new Thread(Read) { IsBackground = true, Name = "window input" };
        _reader.Start();
    }

    /// <summary>
    /// Starts reading the input of this process's window of <paramref name="width"/> × <paramref name="height"/>
    /// pixels; null, with the reason in <paramref name="why"/>, when the display, its extensions or the libraries needed are missing.
    /// </summary>
    public static XRecordInput? TryOpen(int width, int height, out string why)
    {
        if (!OperatingSystem.IsLinux())
        {
            why = "not an X display";
            return null;
        }

        nint control = 0, data = 0;
        XKeyboard? keyboard = null;
        try
        {
            _ = Xlib.XInitThreads();
            control = X11Connections.Open();
            data = control == 0 ? 0 : X11Connections.Open();
            if (data == 0)
            {
                why = "the display cannot be reached";
                return Close(null);
            }

            if (XRecord.XRecordQueryVersion(control, out _, out _) == 0)
            {
                why = "the display has no record extension";
                return Close(null);
            }

            keyboard = XKeyboard.Open(control);
            if (keyboard == null)
            {
                why = "the display's keyboard layout cannot be read";
                return Close(null);
            }

            var window = FindWindow(control, width, height);
            if (window == 0)
            {
                why = "the window is not found on the display";
                return Close(keyboard);
            }

            why = string.Empty;
            return new XRecordInput(control, data, window, keyboard);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "a library is missing (" + e.Message + ")";
            return Close(keyboard);
        }

        XRecordInput? Close(XKeyboard? opened)
        {
            opened?.Dispose();
            CloseDisplays(control, data);
            return null;
        }
    }

    public bool Serves => !_refused;

    public void Collect(List<InputEvent> into)
    {
        while (_events.TryDequeue(out var e))
        {
            into.Add(e);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // Ending the recording returns the reader from its wait; the window must still exist until it has.
        _ = XRecord.XRecordDisableContext(_control, _context);
        _ = Xlib.XFlush(_control);
        if (!_reader.Join(TimeSpan.FromSeconds(2)))
        {
            EngineLog.Warning("window input: the reader did not stop in time");
            return; // its connections stay open: closing them under it would crash
        }

        _ = XRecord.XRecordFreeContext(_control, _context);
        _keyboard.Dispose();
        CloseDisplays(_control, _data);
    }

    private static void CloseDisplays(nint control, nint data)
    {
        X11Connections.Close(data);
        X11Connections.Close(control);
    }

    // This process's window of the given size: the window library marks its windows with the process id.
    private static nint FindWindow(nint display, int width, int height)
    {
        var pidAtom = Xlib.XInternAtom(display, "_NET_WM_PID", onlyIfExists: true);
        if (pidAtom == 0)
        {
            return 0;
        }

        var pending = new Stack<nint>();
        pending.Push(Xlib.XDefaultRootWindow(display));
        // A bound on the walk: a desktop has a few hundred windows.
        for (var visited = 0; pending.Count > 0 && visited < 20_000; visited++)
        {
            var window = pending.Pop();
            if (ProcessOf(display, window, pidAtom) == Environment.ProcessId
                && Xlib.XGetGeometry(display, window, out _, out _, out _, out var w, out var h, out _, out _) != 0
                && w == width && h == height)
            {
                return window;
            }

            if (Xlib.XQueryTree(display, window, out _, out _, out var children, out var count) != 0 && children != 0)
            {
                for (var i = 0; i < count; i++)
                {
                    pending.Push(Marshal.ReadIntPtr(children, i * IntPtr.Size));
                }

                _ = Xlib.XFree(children);
            }
        }

        return 0;
    }

    private static long ProcessOf(nint display, nint window, nint pidAtom)
    {
        const nint Cardinal = 6;
        if (Xlib.XGetWindowProperty(display, window, pidAtom, 0, 1, false, Cardinal, out _, out var format, out var items, out _, out var value) != 0 || value == 0)
        {
            return -1;
        }

        try
        {
            // 32-bit properties come as C longs.
            return format == 32 && items == 1 ? Marshal.ReadInt64(value) : -1;
        }
        finally
        {
            _ = Xlib.XFree(value);
        }
    }

    // Keys and buttons as they reach the server, the requests that bind keys, and the notices that
    // the keyboard layout changed.
    private nint CreateContext()
    {
        var input = XRecord.XRecordAllocRange();
        var layout = XRecord.XRecordAllocRange();
        try
        {
            Marshal.WriteByte(input, RangeCoreRequests, ChangeKeyboardMapping);
            Marshal.WriteByte(input, RangeCoreRequests + 1, ChangeKeyboardMapping);
            Marshal.WriteByte(input, RangeDeviceEvents, Xlib.KeyPress);
            Marshal.WriteByte(input, RangeDeviceEvents + 1, Xlib.ButtonRelease);
            Marshal.WriteByte(input, RangeDeliveredEvents, Xlib.MappingNotify);
            Marshal.WriteByte(input, RangeDeliveredEvents + 1, Xlib.MappingNotify);
            Marshal.WriteByte(layout, RangeDeliveredEvents, _keyboard.BaseEvent);
            Marshal.WriteByte(layout, RangeDeliveredEvents + 1, _keyboard.BaseEvent);
            nint clients = XRecordAllClients;
            var context = XRecord.XRecordCreateContext(_control, 0, ref clients, 1, [input, layout], 2);
            _ = Xlib.XSync(_control, false);
            return context;
        }
        finally
        {
            _ = Xlib.XFree(input);
            _ = Xlib.XFree(layout);
        }
    }

    private void Read()
    {
        if (XRecord.XRecordEnableContext(_data, _context, _callback, 0) == 0)
        {
            _refused = true;
        }
    }

    private void OnRecorded(nint closure, nint data)
    {
        try
        {
            var bytes = Marshal.ReadIntPtr(data, DataBytes);
            if (bytes == 0)
            {
                return;
            }

            switch (Marshal.ReadInt32(data, DataCategory))
            {
                case FromServer:
                    Take(bytes);
                    break;
                case FromClient:
                    TakeBinding(bytes, (long)Marshal.ReadIntPtr(data, DataLength) * 4, Marshal.ReadInt32(data, DataClientSwapped) != 0);
                    break;
            }
        }
        catch (Exception e)
        {
            // The input goes on without what could not be read; the first such failure is logged.
            if (!_failureLogged)
            {
                _failureLogged = true;
                EngineLog.Exception(e);
            }
        }
        finally
        {
            XRecord.XRecordFreeData(data);
        }
    }

    // A client's request to bind keys (its own byte order): first key, so many keys, so many symbols each.
    private void TakeBinding(nint request, long length, bool swapped)
    {
        if (length < 8 || Marshal.ReadByte(request, 0) != ChangeKeyboardMapping)
        {
            return;
        }

        var keys = Marshal.ReadByte(request, 1);
        var perKey = Marshal.ReadByte(request, 5);
        var count = Math.Min(keys * perKey, (int)((length - 8) / 4));
        var keysyms = new uint[count];
        for (var i = 0; i < count; i++)
        {
            var keysym = (uint)Marshal.ReadInt32(request, 8 + (i * 4));
            keysyms[i] = swapped ? System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(keysym) : keysym;
        }

        _keyboard.Bind(Marshal.ReadByte(request, 4), perKey, keysyms);
    }

    private void Take(nint e)
    {
        var type = Marshal.ReadByte(e, 0) & 0x7f;
        var detail = Marshal.ReadByte(e, 1);
        if (type == Xlib.MappingNotify || (type == _keyboard.BaseEvent && detail is 0 or 1))
        {
            // A changed map, or a new keyboard (the extension's notice 0). The same notice also sits
            // in the control connection's queue.
            _keyboard.Changed(replaced: type == _keyboard.BaseEvent && detail == 0);
            while (Xlib.XPending(_control) > 0)
            {
                _ = Xlib.XNextEvent(_control, out _);
            }

            return;
        }

        var time = (uint)Marshal.ReadInt32(e, 4);
        var rootX = Marshal.ReadInt16(e, 20);
        var rootY = Marshal.ReadInt16(e, 22);
        var state = (uint)(ushort)Marshal.ReadInt16(e, 28);
        switch (type)
        {
            case Xlib.KeyPress:
                // A press of a key already down is the server repeating it while it is held.
                var repeat = _keysDown.ContainsKey(detail);
                if (repeat || HasFocus())
                {
                    var stroke = _keyboard.Stroke(detail, state, true, repeat);
                    _keysDown[detail] = stroke;
                    _events.Enqueue(new KeyInput(stroke, true));
                }

                break;
            case Xlib.KeyRelease:
                if (_keysDown.Remove(detail, out var pressed))
                {
                    // A key bound for a moment (a typed character the layout lacks) may be unbound by
                    // its release: it is released as what it was pressed as.
                    var released = _keyboard.Stroke(detail, state, false, false);
                    _events.Enqueue(new KeyInput(released.Key == "Unidentified" ? released with { Key = pressed.Key } : released, false));
                }

                break;
            case Xlib.ButtonPress when detail is >= 4 and <= 7:
                // The wheel: each notch is a press (and a release, which says nothing more).
                if (Shows(rootX, rootY, out var at))
                {
                    _events.Enqueue(new WheelInput(at, detail switch { 6 => -1, 7 => 1, _ => 0 }, detail switch { 4 => -1, 5 => 1, _ => 0 }, XKeyboard.ModifiersOf(state)));
                }

                break;
            case Xlib.ButtonPress when PageButton(detail) is var button && button >= 0:
                if (Shows(rootX, rootY, out var down) && _buttonsDown.Add(button))
                {
                    _events.Enqueue(new ButtonInput(down, button, true, XKeyboard.ModifiersOf(state), time));
                }

                break;
            case Xlib.ButtonRelease when PageButton(detail) is var button && button >= 0:
                if (_buttonsDown.Remove(button))
                {
                    Xlib.XTranslateCoordinates(_control, _root, _window, rootX, rootY, out var x, out var y, out _);
                    _events.Enqueue(new ButtonInput(new Vector2(x, y), button, false, XKeyboard.ModifiersOf(state), time));
                }

                break;
        }
    }

    // X buttons 1 to 3 and 8, 9 as a page counts them: primary, middle, secondary, back, forward.
    private static int PageButton(int x) => x switch
    {
        1 => 0,
        2 => 1,
        3 => 2,
        8 => 3,
        9 => 4,
        _ => -1,
    };

    // Whether the window has the keyboard focus (or, with the focus following the pointer, the pointer).
    private bool HasFocus()
    {
        _ = Xlib.XGetInputFocus(_control, out var focus, out _);
        if (focus == Xlib.PointerRoot)
        {
            Xlib.XQueryPointer(_control, _root, out _, out _, out var x, out var y, out _, out _, out _);
            return Shows(x, y, out _);
        }

        return focus == _window || IsAncestor(focus);
    }

    // Whether the point of the screen shows the window (no other window over it there), and where in it.
    private bool Shows(int rootX, int rootY, out Vector2 at)
    {
        at = default;
        Xlib.XTranslateCoordinates(_control, _root, _root, rootX, rootY, out _, out _, out var top);
        if (top != _window && !IsAncestor(top))
        {
            return false;
        }

        if (!Xlib.XTranslateCoordinates(_control, _root, _window, rootX, rootY, out var x, out var y, out _)
            || Xlib.XGetGeometry(_control, _window, out _, out _, out _, out var width, out var height, out _, out _) == 0)
        {
            return false;
        }

        at = new Vector2(x, y);
        return x >= 0 && y >= 0 && x < width && y < height;
    }

    // Whether the window lies inside another (a window manager's frame around it).
    private bool IsAncestor(nint candidate)
    {
        if (candidate == 0 || candidate == _root)
        {
            return false;
        }

        var window = _window;
        for (var depth = 0; depth < 16; depth++)
        {
            if (Xlib.XQueryTree(_control, window, out _, out var parent, out var children, out _) == 0)
            {
                return false;
            }

            if (children != 0)
            {
                _ = Xlib.XFree(children);
            }

            if (parent == candidate)
            {
                return true;
            }

            if (parent == _root || parent == 0)
            {
                return false;
            }

            window = parent;
        }

        return false;
    }
}
