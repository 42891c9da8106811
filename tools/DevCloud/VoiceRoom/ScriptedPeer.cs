using System.Buffers.Binary;
using System.Diagnostics;
using Concentus;
using Concentus.Enums;
using VideoStills;

namespace DevCloud.VoiceRoom;

/// <summary>
/// The room's scripted user: joins a channel with its first client and speaks its voice (16 kHz
/// mono samples) as Opus in 20 ms frames paced in real time, with a pause between two times, for as
/// long as a client is there; when told to, it speaks once and leaves. Given a camera it also sends
/// a moving test card as JPEG stills at the camera's rate while it is in the room. It hears and sees nothing. Whether it
/// stays is decided under the service's lock, so a client that joins just then is never left
/// without a peer.
/// </summary>
internal sealed class ScriptedPeer
{
    public const int SampleRate = 16_000;
    public const int FrameSamples = SampleRate / 50;

    private readonly Room _room;
    private readonly object _gate;
    private readonly float[] _voice;
    private readonly TimeSpan _pause;
    private readonly bool _leavesAfterSpeaking;

    public ScriptedPeer(Room room, object gate, uint uid, float[] voice, TimeSpan pause, bool leavesAfterSpeaking)
    {
        _room = room;
        _gate = gate;
        _voice = voice;
        _pause = pause;
        _leavesAfterSpeaking = leavesAfterSpeaking;
        Member = new RoomMember(uid, socket: null);
    }

    public RoomMember Member { get; }

    /// <summary>The camera whose test card the peer sends; null: it sends no video.</summary>
    public PeerCamera? Camera { get; init; }

    /// <summary>Speaks until no client is left (the caller has added <see cref="Member"/> to the room).</summary>
    public async Task RunAsync(CancellationToken cancel)
    {
        var encoder = OpusCodecFactory.CreateEncoder(SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        encoder.Bitrate = 24_000;
        var pcm = new short[FrameSamples];
        var packet = new byte[1275];
        ushort sequence = 0;
        using var seen = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var filming = Camera is { } camera ? FilmAsync(camera, seen.Token) : Task.CompletedTask;
        try
        {
            while (!cancel.IsCancellationRequested && StaysOn(leaving: false))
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
                    _room.Relay(Member.Uid, RoomFrame.Relay(RoomFrame.VoiceKind, Member.Uid, voice));
                    Member.Count(RoomFrame.VoiceKind);
                    var due = TimeSpan.FromMilliseconds(20.0 * (frame + 1)) - clock.Elapsed;
                    if (due > TimeSpan.Zero)
                    {
                        await Task.Delay(due, cancel);
                    }
                }

                if (_leavesAfterSpeaking)
                {
                    StaysOn(leaving: true);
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
            StaysOn(leaving: true);
            await seen.CancelAsync();
            await filming;
        }
    }

    // The test card, a still at each of its frame times, until the peer goes.
    private async Task FilmAsync(PeerCamera camera, CancellationToken cancel)
    {
        var card = new TestCard(camera.Width, camera.Height, camera.FrameRate) { Label = "peer" };
        var clock = Stopwatch.StartNew();
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                using (var frame = card.Capture(clock.Elapsed.TotalSeconds))
                {
                    if (frame != null)
                    {
                        _room.Relay(Member.Uid, RoomFrame.Relay(RoomFrame.VideoKind, Member.Uid, StillFrames.Encode(frame)));
                        Member.Count(RoomFrame.VideoKind);
                    }
                }

                await Task.Delay(TimeSpan.FromMilliseconds(5), cancel);
            }
        }
        catch (OperationCanceledException)
        {
            // The peer left.
        }
    }

    // Whether the peer goes on; when it does not, it leaves the room (once).
    private bool StaysOn(bool leaving)
    {
        lock (_gate)
        {
            if (!leaving && _room.HasClients)
            {
                return true;
            }

            if (_room.Peer == this)
            {
                _room.Peer = null;
                _room.Remove(Member, reason: 0);
            }

            return false;
        }
    }
}
