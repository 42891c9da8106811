namespace Engine.Imaging;

/// <summary>Raised when bytes cannot be decoded into an image.</summary>
public sealed class ImageDecodeException(string message) : Exception(message);
