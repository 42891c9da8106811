/*
 * Feeds encoded voice frames straight into a RemoteVoice, with no engine or network, and looks at
 * the samples it mixes out. The tests call Add with a sequence number and a packet, then MixInto a
 * buffer of zeros, and compare the result with silence or with a 0.05 threshold.
 */
using Concentus;

namespace VoiceChannel.Tests;

public sealed class RemoteVoiceTests
{
    private readonly IOpusEncoder _encoder = VoiceCodec.CreateEncoder();
    /// <summary>
    /// One 20 ms frame of 16-bit samples: 0.02 s at 16,000 Hz is 320 samples, peaking near 16,383.
    /// </summary>
    private readonly short[] _tone = VoiceEngineTests.Tone(0.02, 440).Select(s => (short)(s * short.MaxValue)).ToArray();

    [Fact]
    public void Junk_gaps_and_a_restarted_sequence_neither_throw_nor_stop_the_voice()
    {
        var voice = new RemoteVoice();
        voice.Add(0, Packet());
        voice.Add(1, [0xFF, 0x00, 0x13]); // not Opus
        voice.Add(4, Packet()); // two frames lost: concealed
        voice.Add(0, Packet()); // the sender started again
        var heard = new float[RemoteVoice.MaxSamples];
        voice.MixInto(heard);

        Assert.Contains(heard, s => Math.Abs(s) > 0.05f);
    }

    [Fact]
    public void A_voice_plays_only_once_two_frames_are_in_hand()
    {
        var voice = new RemoteVoice();
        voice.Add(0, Packet());
        var first = new float[VoiceCodec.FrameSamples];
        voice.MixInto(first);
        // One frame alone must leave the buffer silent; the second Add below is what starts
        // playback.
        Assert.All(first, s => Assert.Equal(0f, s));

        voice.Add(1, Packet());
        var second = new float[2 * VoiceCodec.FrameSamples];
        voice.MixInto(second);
        Assert.Contains(second, s => Math.Abs(s) > 0.05f);
    }

    private byte[] Packet()
    {
        var packet = new byte[VoiceCodec.MaxPacketBytes];
        // Encode returns the number of bytes it wrote, and the slice cuts the oversized buffer
        // down to them.
        return packet[.._encoder.Encode(_tone, VoiceCodec.FrameSamples, packet, packet.Length)];
    }
}
