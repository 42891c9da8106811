using System.Globalization;
using System.Runtime.InteropServices;

namespace PhotoCompress;

/// <summary>
/// Samples the process's memory every millisecond on its own thread while a run lasts: the managed
/// heap (what the collector counts as allocated, dead objects it has not collected yet included)
/// and the native heap's bytes in use (the C library's count: decoder, surfaces, encoder buffers).
/// The run starts after a full collection, so every run starts from the same floor.
/// </summary>
internal sealed class MemoryWatch : IDisposable
{
    private readonly Thread _thread;
    private readonly MemorySample _before;
    private volatile bool _stopping;
    private long _peakManaged;
    private long _peakNative;

    private MemoryWatch()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        _before = MemorySample.Now();
        (_peakManaged, _peakNative) = (_before.Managed, _before.Native);
        _thread = new Thread(Sample) { IsBackground = true, Name = "memory watch" };
        _thread.Start();
    }

    public static MemoryWatch Start() => new();

    /// <summary>Ends the sampling: the figures before, at the peak and now.</summary>
    public MemoryFigures Stop()
    {
        _stopping = true;
        _thread.Join();
        var after = MemorySample.Now();
        return new MemoryFigures(_before, new MemorySample(Math.Max(_peakManaged, after.Managed), Math.Max(_peakNative, after.Native)), after);
    }

    public void Dispose()
    {
        _stopping = true;
        _thread.Join();
    }

    private void Sample()
    {
        while (!_stopping)
        {
            var now = MemorySample.Now();
            _peakManaged = Math.Max(_peakManaged, now.Managed);
            _peakNative = Math.Max(_peakNative, now.Native);
            Thread.Sleep(1);
        }
    }
}

/// <summary>Managed and native bytes at one moment.</summary>
internal readonly record struct MemorySample(long Managed, long Native)
{
    public static MemorySample Now()
    {
        var heap = MallInfo2();
        return new MemorySample(GC.GetTotalMemory(forceFullCollection: false), (long)(heap.InUse + heap.Mapped));
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"managed {Megabytes(Managed),4:F0} MB, native {Megabytes(Native),4:F0} MB");

    private static double Megabytes(long bytes) => bytes / 1_048_576.0;

    // The C library's heap statistics over all its arenas (the collector's heap is not among them).
    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern HeapInfo MallInfo2();

    [StructLayout(LayoutKind.Sequential)]
    private readonly struct HeapInfo
    {
        public readonly nuint Arena;
        public readonly nuint FreeChunks;
        public readonly nuint FastBins;
        public readonly nuint MappedBlocks;
        public readonly nuint Mapped;
        public readonly nuint MaxTotal;
        public readonly nuint FastBinBytes;
        public readonly nuint InUse;
        public readonly nuint Free;
        public readonly nuint Releasable;
    }
}

/// <summary>A run's memory: before it, at its peak (each kind's own highest sample) and after it.</summary>
internal readonly record struct MemoryFigures(MemorySample Before, MemorySample Peak, MemorySample After)
{
    public override string ToString() => $"before {Before}; peak {Peak}; after {After}";
}
