using System.Buffers.Binary;
using System.Diagnostics;
using Concentus;
using Concentus.Enums;

namespace DevCloud.VoiceRoom;

/// <summary>
/// The room's scripted user: joins a channel with its first client and speaks its voice (16 kHz
/// mono samples) as Opus in 20 ms frames paced in real time, with a pause between two times, for as
/// long as a client is there; when told to, it speaks once and leaves. It hears nothing.
/// </summary>
internal sealed class ScriptedPeer
{
    public const int SampleRate = 16_000;
    public const int FrameSamples = SampleRate / 50;

    private readonly Room _room;
    private readonly float[] _voice;
    private readonly TimeSpan _pause;
    private readonly bool _leavesAfterSpeaking;

    public ScriptedPeer(Room room, uint uid, float[] voice, TimeSpan pause, bool leavesAfterSpeaking)
    {
        _room = room;
        _voice = voice;
        _pause = pause;
        _leavesAfterSpeaking = leavesAfterSpeaking;
        Member = new RoomMember(uid, socket: null);
    }

    public RoomMember Member { get; }

    public async Task RunAsync(CancellationToken cancel)
    {
        _room.Add(Member);
        var encoder = OpusCodecFactory.CreateEncoder(SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        encoder.Bitrate = 24_000;
        var pcm = new short[FrameSamples];
        var packet = new byte[1275];
        ushort sequence = 0;
        try
        {
            while (!cancel.IsCancellationRequested && _room.HasClients)
            {
                var clock = Stopwatch.StartNew();
                for (var frame = 0; frame * FrameSamples < _voice.Length && _room.HasClients; frame++)
                {
                    for (var i = 0; i < FrameSamples; i++)
                    {
                        var at = (frame * FrameSamples) + i;
                        pcm[i] = at < _voice.Length ? (short)Math.Round(Math.Clamp(_voice[at], -1f, 1f) * short.MaxValue) : (short)0;
                    }

                    var length = encoder.Encode(pcm, FrameSamples, packet, packet.Length);
                    var voice = new byte[2 + length];
                    BinaryPrimitives.WriteUInt16BigEndian(voice, sequence++);
                    packet.AsSpan(0, length).CopyTo(voice.AsSpan(2));
                    _room.RelayVoice(Member.Uid, RoomFrame.Relayed(Member.Uid, voice)!);
                    Member.CountVoice();
                    var due = TimeSpan.FromMilliseconds(20.0 * (frame + 1)) - clock.Elapsed;
                    if (due > TimeSpan.Zero)
                    {
                        await Task.Delay(due, cancel);
                    }
                }

                if (_leavesAfterSpeaking)
                {
                    break;
                }

                await Task.Delay(_pause, cancel);
            }
        }
        catch (OperationCanceledException)
        {
            // The host is stopping.
        }
        finally
        {
            _room.Remove(Member, reason: 0);
        }
    }
}
