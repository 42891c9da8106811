using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.Audio;

/// <summary>
/// The mixer's mono lane: mono voices are summed into one mono block (a vectorised multiply-add
/// each), which reaches both channels of the stereo output once per block, instead of every mono
/// voice being spread to both channels sample by sample.
/// </summary>
internal static class MonoLane
{
    /// <summary>Adds every mono sample to both channels of its frame in <paramref name="stereo"/> (interleaved).</summary>
    public static void AddToBothChannels(ReadOnlySpan<float> mono, Span<float> stereo)
    {
        if (stereo.Length < mono.Length * 2)
        {
            throw new ArgumentException("The stereo block is shorter than the mono one.", nameof(stereo));
        }

        var i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            ref var from = ref MemoryMarshal.GetReference(mono);
            ref var to = ref MemoryMarshal.GetReference(stereo);
            var firstTwo = Vector128.Create(0, 0, 1, 1);
            var lastTwo = Vector128.Create(2, 2, 3, 3);
            for (; i <= mono.Length - Vector128<float>.Count; i += Vector128<float>.Count)
            {
                // Four mono samples make two vectors of two stereo frames each.
                var four = Vector128.LoadUnsafe(ref from, (nuint)i);
                var at = (nuint)(2 * i);
                (Vector128.LoadUnsafe(ref to, at) + Vector128.Shuffle(four, firstTwo)).StoreUnsafe(ref to, at);
                (Vector128.LoadUnsafe(ref to, at + 4) + Vector128.Shuffle(four, lastTwo)).StoreUnsafe(ref to, at + 4);
            }
        }

        for (; i < mono.Length; i++)
        {
            stereo[2 * i] += mono[i];
            stereo[(2 * i) + 1] += mono[i];
        }
    }
}
