using Engine.Scene;

namespace Engine.Desktop;

/// <summary>
/// Turns the window's focus and minimised state, read once per frame, into the app's focus and
/// pause signals. Leaving: focus is lost before the pause; coming back: the resume comes before focus.
/// A minimised window counts as unfocused.
/// </summary>
internal sealed class WindowStateWatcher
{
    private bool _focused = true;
    private bool _minimised;

    /// <summary>Takes in the state read this frame; returns whether it changed.</summary>
    public bool Observe(bool focused, bool minimised)
    {
        focused &= !minimised;
        var changed = focused != _focused || minimised != _minimised;
        if (!focused && _focused)
        {
            _focused = false;
            SceneGraph.SendFocus(false);
        }

        if (minimised != _minimised)
        {
            _minimised = minimised;
            SceneGraph.SendPause(minimised);
        }

        if (focused && !_focused)
        {
            _focused = true;
            SceneGraph.SendFocus(true);
        }

        return changed;
    }
}
