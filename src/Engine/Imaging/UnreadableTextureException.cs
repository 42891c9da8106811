namespace Engine.Imaging;

/// <summary>A texture's pixels were asked for, but the texture is not readable by the processor.</summary>
public sealed class UnreadableTextureException(int width, int height)
    : InvalidOperationException($"The {width}x{height} texture is not readable: draw it onto a render target and read that back.");
