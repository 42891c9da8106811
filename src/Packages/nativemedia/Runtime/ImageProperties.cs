using Engine.Imaging;

/// <summary>What an image file's header says: its size (0 × 0 for no readable picture), MIME type and orientation.</summary>
public sealed record ImageProperties(int width, int height, string mimeType, ImageOrientation orientation);
