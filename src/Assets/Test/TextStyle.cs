namespace Assets.Test;

/// <summary>How a screen's labels or buttons draw their text: glyph height, weight and the inset around the text.</summary>
public sealed record TextStyle(float FontSize, bool Bold, float Padding);
