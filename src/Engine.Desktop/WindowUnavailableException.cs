namespace Engine.Desktop;

/// <summary>The window could not be opened (no display, or no usable GL).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
