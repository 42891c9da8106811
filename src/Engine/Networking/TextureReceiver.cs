using Engine.Imaging;

namespace Engine.Networking;

/// <summary>Decodes the body into a readable <see cref="Imaging.Texture"/> when the status is 2xx; 64 MiB at most unless set.</summary>
public sealed class TextureReceiver() : MemoryReceiver(ImageMaxBytes)
{
    /// <summary>Room for a large photo in a lossless format.</summary>
    public const long ImageMaxBytes = 64L << 20;

    private volatile Texture? _texture;

    /// <summary>The decoded texture; null until a 2xx body was decoded.</summary>
    public Texture? Texture => _texture;

    protected internal override void Complete(int status)
    {
        if (IsSuccess(status))
        {
            _texture = Imaging.Texture.Decode(Bytes);
        }
    }
}
