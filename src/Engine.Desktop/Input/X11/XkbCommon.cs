/*
 * Binds the native calls that turn X11 keycodes into keysyms and characters. The extension is set
 * up on the connection first; a context and device id then give a keymap, and the keymap a state
 * to query. Each handle is released by its own unref call.
 */
using System.Runtime.InteropServices;

namespace Engine.Desktop.Input.X11;

/// <summary>The keyboard library that reads the X server's keyboard layout and tells what each key means.</summary>
internal static class XkbCommon
{
    private const string Xkb = "libxkbcommon.so.0";
    private const string XkbX11 = "libxkbcommon-x11.so.0";

    [DllImport(Xkb)]
    public static extern nint xkb_context_new(int flags);

    [DllImport(Xkb)]
    public static extern void xkb_context_unref(nint context);

    [DllImport(Xkb)]
    public static extern void xkb_keymap_unref(nint keymap);

    /// <summary>
    /// The C string returned belongs to the keymap, so it must not be freed; zero means no name.
    /// </summary>
    [DllImport(Xkb)]
    public static extern nint xkb_keymap_key_get_name(nint keymap, uint keycode);

    [DllImport(Xkb)]
    public static extern nint xkb_state_new(nint keymap);

    [DllImport(Xkb)]
    public static extern void xkb_state_unref(nint state);

    /// <summary>
    /// Takes the server's full masks, not differences.
    /// </summary>
    [DllImport(Xkb)]
    public static extern int xkb_state_update_mask(nint state, uint depressedMods, uint latchedMods, uint lockedMods, uint depressedLayout, uint latchedLayout, uint lockedLayout);

    [DllImport(Xkb)]
    public static extern uint xkb_state_key_get_one_sym(nint state, uint keycode);

    /// <summary>
    /// Gives 0 for a keysym without a character.
    /// </summary>
    [DllImport(Xkb)]
    public static extern uint xkb_keysym_to_utf32(uint keysym);

    /// <summary>
    /// Needs an XCB connection, not an Xlib display; returns 0 on failure.
    /// </summary>
    [DllImport(XkbX11)]
    public static extern int xkb_x11_setup_xkb_extension(nint connection, ushort major, ushort minor, int flags, out ushort majorOut, out ushort minorOut, out byte baseEvent, out byte baseError);

    /// <summary>
    /// Returns -1 on failure.
    /// </summary>
    [DllImport(XkbX11)]
    public static extern int xkb_x11_get_core_keyboard_device_id(nint connection);

    [DllImport(XkbX11)]
    public static extern nint xkb_x11_keymap_new_from_device(nint context, nint connection, int deviceId, int flags);
}
