using Concentus;
using Engine.Audio;
using Engine.Scene;

namespace AgentRoom.Media;

/// <summary>
/// Plays the subscribed audio of the room's users through the engine's mixer: packets are decoded
/// where they arrive (one decoder per user) into one queue, and a streamed clip that never ends
/// reads the queue on the audio thread, silence while it is empty. At most
/// <see cref="MaxQueuedSeconds"/> are held; older audio gives way.
/// </summary>
internal sealed class RemoteAudioPlayer
{
    private const int MaxQueuedSeconds = 30;

    private readonly Dictionary<string, IOpusDecoder> _decoders = new(StringComparer.Ordinal);
    private readonly Queue<float> _queue = new();
    private readonly AudioSource _source;

    public RemoteAudioPlayer(SceneObject owner)
    {
        _source = owner.AddComponent<AudioSource>();
        _source.Clip = AudioClip.Create("Agent room audio", SpeechFrames.SampleRate * 60, 1, SpeechFrames.SampleRate, Read);
        _source.Loop = true;
        _source.Play();
    }

    /// <summary>Queues one packet of a user (any thread).</summary>
    public void Receive(string userId, ReadOnlySpan<byte> packet)
    {
        lock (_queue)
        {
            if (!_decoders.TryGetValue(userId, out var decoder))
            {
                decoder = SpeechFrames.CreateDecoder();
                _decoders[userId] = decoder;
            }

            foreach (var sample in SpeechFrames.Decode(decoder, packet))
            {
                _queue.Enqueue(sample);
            }

            while (_queue.Count > MaxQueuedSeconds * SpeechFrames.SampleRate)
            {
                _queue.Dequeue();
            }
        }
    }

    private void Read(float[] data)
    {
        lock (_queue)
        {
            for (var i = 0; i < data.Length; i++)
            {
                data[i] = _queue.TryDequeue(out var sample) ? sample : 0f;
            }
        }
    }
}
