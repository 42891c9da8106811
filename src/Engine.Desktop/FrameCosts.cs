using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// Where the window's frames spent their time since it opened, stage by stage: the user's input
/// (taken and forwarded), the web pages' frames (taken, decoded and uploaded), the UI and dialog
/// layers, the rest of the drawing (with the checks whether anything changed), and the present
/// (which also takes in the window's events; a frame that shows nothing new only takes those in).
/// Read it on the window's thread.
/// </summary>
public sealed class FrameCosts
{
    private long _input;
    private long _webFrames;
    private long _layers;
    private long _draw;
    private long _present;

    /// <summary>Frames run.</summary>
    public long Frames { get; private set; }

    /// <summary>Frames drawn and presented: the others showed nothing new and only took in the window's events.</summary>
    public long Presented { get; private set; }

    /// <summary>Web page frames decoded and uploaded; frames without a new picture upload nothing.</summary>
    public long WebFramesDecoded { get; private set; }

    public TimeSpan Input => Stopwatch.GetElapsedTime(0, _input);

    public TimeSpan WebFrames => Stopwatch.GetElapsedTime(0, _webFrames);

    public TimeSpan Layers => Stopwatch.GetElapsedTime(0, _layers);

    public TimeSpan Draw => Stopwatch.GetElapsedTime(0, _draw);

    public TimeSpan Present => Stopwatch.GetElapsedTime(0, _present);

    internal void AddFrame(long input, long webFrames, long layers, long draw, long present, int decoded, bool presented)
    {
        Frames++;
        Presented += presented ? 1 : 0;
        WebFramesDecoded += decoded;
        _input += input;
        _webFrames += webFrames;
        _layers += layers;
        _draw += draw;
        _present += present;
    }
}
