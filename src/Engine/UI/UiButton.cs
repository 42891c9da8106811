using Engine.Logging;

namespace Engine.UI;

/// <summary>A clickable box. Its label is usually a <see cref="UiText"/> child.</summary>
public sealed class UiButton : UiElement
{
    /// <summary>Raised on the main thread for each click.</summary>
    public event Action? Clicked;

    public UiColor Color { get; set; } = UiColor.White;

    public bool Interactable { get; set; } = true;

    /// <summary>Whether a click would reach it: it shows and is interactable.</summary>
    internal bool TakesClicks => Visible && Interactable;

    /// <summary>Clicks the button as a user would: nothing happens while it is hidden or not interactable.</summary>
    public bool Click()
    {
        if (!Visible || !Interactable)
        {
            return false;
        }

        foreach (Action handler in Clicked?.GetInvocationList() ?? [])
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                // One broken listener must not keep the others from hearing the click.
                EngineLog.Exception(e);
            }
        }

        return true;
    }
}
