using System.Runtime.InteropServices;
using Engine.Input;

namespace Engine.Desktop.Input.X11;

/// <summary>
/// The X server's keyboard layout, read with the keyboard library: what a key code means with the
/// modifiers of an event. The layout is read again after the server reports a change. Keys bound
/// with the core protocol's map request (a tool that types a character the layout lacks binds it
/// to a spare key, presses it and unbinds it again at once) are taken from the requests
/// themselves, in order with the key events, since the server's map may have changed again by
/// the time it could be read. Used on one thread.
/// </summary>
internal sealed class XKeyboard : IDisposable
{
    // The X event state's modifier bits (the first eight are the real modifiers, in the keyboard
    // library's order too) and the layout group in bits 13 and 14.
    private const uint Shift = 1;
    private const uint Control = 4;
    private const uint Mod1 = 8;
    private const uint Mod4 = 0x40;

    private readonly nint _connection;
    private readonly int _device;
    private readonly Dictionary<uint, uint[]> _bound = new();
    private nint _context;
    private nint _keymap;
    private nint _state;
    private bool _stale = true;

    private XKeyboard(nint connection, int device, nint context, byte baseEvent)
    {
        _connection = connection;
        _device = device;
        _context = context;
        BaseEvent = baseEvent;
    }

    /// <summary>The first event code of the server's keyboard extension (its events say when the layout changed).</summary>
    public byte BaseEvent { get; }

    /// <summary>The layout of the display's core keyboard, or null when the library or the server's keyboard extension is missing.</summary>
    public static XKeyboard? Open(nint display)
    {
        var connection = Xlib.XGetXCBConnection(display);
        if (connection == 0 || XkbCommon.xkb_x11_setup_xkb_extension(connection, 1, 0, 0, out _, out _, out var baseEvent, out _) == 0)
        {
            return null;
        }

        var device = XkbCommon.xkb_x11_get_core_keyboard_device_id(connection);
        var context = device < 0 ? 0 : XkbCommon.xkb_context_new(0);
        if (context == 0)
        {
            return null;
        }

        var keyboard = new XKeyboard(connection, device, context, baseEvent);
        if (!keyboard.Refresh())
        {
            keyboard.Dispose();
            return null;
        }

        return keyboard;
    }

    /// <summary>The modifiers held in an X event's state.</summary>
    public static KeyModifiers ModifiersOf(uint state) =>
        ((state & Shift) != 0 ? KeyModifiers.Shift : 0)
        | ((state & Control) != 0 ? KeyModifiers.Control : 0)
        | ((state & Mod1) != 0 ? KeyModifiers.Alt : 0)
        | ((state & Mod4) != 0 ? KeyModifiers.Meta : 0);

    /// <summary>
    /// Marks the layout as changed: it is read again before the next key is looked up. A new
    /// keyboard (<paramref name="replaced"/>) also drops the keys bound by requests.
    /// </summary>
    public void Changed(bool replaced)
    {
        _stale = true;
        if (replaced)
        {
            _bound.Clear();
        }
    }

    /// <summary>Takes in a request that binds <paramref name="keysyms"/> (so many per key) to the keys from <paramref name="first"/> on.</summary>
    public void Bind(uint first, int perKey, ReadOnlySpan<uint> keysyms)
    {
        if (perKey <= 0)
        {
            return;
        }

        for (var i = 0; i + perKey <= keysyms.Length; i += perKey)
        {
            _bound[first + (uint)(i / perKey)] = keysyms.Slice(i, perKey).ToArray();
        }
    }

    /// <summary>
    /// The key of an X key event: its code, its meaning with the event's modifiers (<paramref name="state"/>,
    /// the state before the event), and the modifiers the page sees, which include (on a press) or
    /// leave out (on a release) the modifier the key itself is.
    /// </summary>
    public KeyStroke Stroke(uint keycode, uint state, bool down, bool repeat)
    {
        if (_stale)
        {
            Refresh();
        }

        var code = XKeyNames.CodeOf(Marshal.PtrToStringUTF8(XkbCommon.xkb_keymap_key_get_name(_keymap, keycode)));
        _ = XkbCommon.xkb_state_update_mask(_state, state & 0xff, 0, 0, 0, 0, (state >> 13) & 3);
        var keysym = _bound.TryGetValue(keycode, out var levels)
            ? levels[(state & Shift) != 0 && levels.Length > 1 && levels[1] != 0 ? 1 : 0]
            : XkbCommon.xkb_state_key_get_one_sym(_state, keycode);
        var key = XKeyNames.KeyOf(keysym, XkbCommon.xkb_keysym_to_utf32(keysym));
        var modifiers = ModifiersOf(state);
        var own = key switch
        {
            "Shift" => KeyModifiers.Shift,
            "Control" => KeyModifiers.Control,
            "Alt" => KeyModifiers.Alt,
            "Meta" => KeyModifiers.Meta,
            _ => KeyModifiers.None,
        };
        modifiers = down ? modifiers | own : modifiers & ~own;
        return new KeyStroke(code, key, modifiers, repeat, down ? KeyStroke.TextOf(key, modifiers) : string.Empty);
    }

    public void Dispose()
    {
        Release();
        if (_context != 0)
        {
            XkbCommon.xkb_context_unref(_context);
            _context = 0;
        }
    }

    private bool Refresh()
    {
        var keymap = XkbCommon.xkb_x11_keymap_new_from_device(_context, _connection, _device, 0);
        if (keymap == 0)
        {
            return _keymap != 0; // keep the layout read before
        }

        var state = XkbCommon.xkb_state_new(keymap);
        if (state == 0)
        {
            XkbCommon.xkb_keymap_unref(keymap);
            return _keymap != 0;
        }

        Release();
        _keymap = keymap;
        _state = state;
        _stale = false;
        return true;
    }

    private void Release()
    {
        if (_state != 0)
        {
            XkbCommon.xkb_state_unref(_state);
            _state = 0;
        }

        if (_keymap != 0)
        {
            XkbCommon.xkb_keymap_unref(_keymap);
            _keymap = 0;
        }
    }
}
