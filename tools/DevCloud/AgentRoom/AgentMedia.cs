using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Concentus;
using Concentus.Enums;
using SkiaSharp;

namespace DevCloud.AgentRoom;

/// <summary>
/// The media of the room service: speech as compressed 20 ms packets (the bot speaks at 24 kHz,
/// the app's microphone is decoded at 48 kHz), video as one JPEG image a frame, and the binary
/// frames that carry both: a kind byte, then from the service the sender's id (a length byte and
/// its UTF-8 bytes), then the payload.
/// </summary>
public static class AgentMedia
{
    public const byte AudioKind = 1;
    public const byte VideoKind = 2;

    public const int SpeechRate = 24_000;
    public const int MicrophoneRate = 48_000;

    private const int MaxPacketBytes = 1275;

    /// <summary>The packets of 16-bit mono PCM at <see cref="SpeechRate"/>, 20 ms each (the last one padded with silence).</summary>
    public static List<byte[]> EncodeSpeech(byte[] pcm)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        const int Frame = SpeechRate / 50;
        var encoder = OpusCodecFactory.CreateEncoder(SpeechRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        var samples = new short[Frame];
        var packet = new byte[MaxPacketBytes];
        var packets = new List<byte[]>();
        var total = pcm.Length / 2;
        for (var start = 0; start < total; start += Frame)
        {
            Array.Clear(samples);
            for (var i = 0; i < Frame && start + i < total; i++)
            {
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(2 * (start + i)));
            }

            var length = encoder.Encode(samples, Frame, packet, packet.Length);
            packets.Add(packet[..length]);
        }

        return packets;
    }

    public static IOpusDecoder CreateMicrophoneDecoder() => OpusCodecFactory.CreateDecoder(MicrophoneRate, 1);

    /// <summary>The samples of one of the app's packets, or none when it is not a packet.</summary>
    public static float[] DecodeMicrophone(IOpusDecoder decoder, ReadOnlySpan<byte> packet)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        if (packet.IsEmpty || packet.Length > MaxPacketBytes)
        {
            return [];
        }

        var samples = new float[MicrophoneRate / 50 * 6];
        try
        {
            var count = decoder.Decode(packet, samples, samples.Length);
            return count > 0 ? samples[..count] : [];
        }
        catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException)
        {
            return [];
        }
    }

    /// <summary>A 360 × 640 JPEG test card with the frame's number.</summary>
    public static byte[] TestCard(int number)
    {
        using var bitmap = new SKBitmap(360, 640);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White })
        using (var font = new SKFont { Size = 48 })
        {
            canvas.Clear(new SKColor(0x20, 0x40, (byte)(number * 8 % 256)));
            canvas.DrawText("bot " + number.ToString(CultureInfo.InvariantCulture), 24, 320, font, paint);
        }

        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 70);
        return data.ToArray();
    }

    /// <summary>A service media frame from <paramref name="userId"/> (at most 255 bytes of UTF-8).</summary>
    public static byte[] Frame(byte kind, string userId, ReadOnlySpan<byte> payload)
    {
        var id = Encoding.UTF8.GetBytes(userId);
        if (id.Length > byte.MaxValue)
        {
            throw new ArgumentException("A user id is at most 255 bytes.", nameof(userId));
        }

        var frame = new byte[2 + id.Length + payload.Length];
        frame[0] = kind;
        frame[1] = (byte)id.Length;
        id.CopyTo(frame, 2);
        payload.CopyTo(frame.AsSpan(2 + id.Length));
        return frame;
    }
}
