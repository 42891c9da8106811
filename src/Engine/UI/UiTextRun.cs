namespace Engine.UI;

/// <summary>A stretch of a rich text in one style: plain, or a link that answers to its id.</summary>
public sealed record UiTextRun(string Text, string? LinkId = null);
