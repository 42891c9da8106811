using Engine.UI;

namespace Assets.Tests.Test;

/// <summary>Finds a screen's buttons by their labels and presses them where a user would.</summary>
internal static class ScreenButtons
{
    /// <summary>The labels of the visible buttons, in drawing order.</summary>
    public static IReadOnlyList<string> Labels() =>
        UiTree.DrawOrder().OfType<UiButton>().Select(LabelOf).ToArray();

    /// <summary>The <paramref name="occurrence"/>-th visible button labelled <paramref name="label"/> (from 0).</summary>
    public static UiButton Find(string label, int occurrence = 0) =>
        UiTree.DrawOrder().OfType<UiButton>().Where(b => LabelOf(b) == label).ElementAt(occurrence);

    /// <summary>Clicks the middle of the button; returns the element that took the click.</summary>
    public static UiElement? Press(UiButton button) => UiTree.ClickAt(button.ScreenRect.CenterX, button.ScreenRect.CenterY);

    private static string LabelOf(UiButton button) => button.Owner.Children[0].GetComponent<UiText>()!.Text;
}
