namespace Engine.UI;

/// <summary>What a laid-out rich text draws: a run's characters on one line, at a screen box.</summary>
public sealed record UiTextPiece(string Text, UiRect Box, string? LinkId);
