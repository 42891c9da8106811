using System.Diagnostics;
using SkiaSharp;
using VideoStills;

namespace VoiceChannel;

/// <summary>
/// The camera of a machine without one: a moving test card of the configured size, captured at the
/// configured rate on a thread of its own, each frame handed to <c>captured</c> (on that thread;
/// the bitmap is valid during the call only).
/// </summary>
internal sealed class CameraCapture : IDisposable
{
    private readonly TestCard _card;
    private readonly Action<SKBitmap> _captured;
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;

    public CameraCapture(VideoEncoderConfiguration config, Action<SKBitmap> captured)
    {
        _card = new TestCard(config.Dimensions.Width, config.Dimensions.Height, config.FrameRate) { Label = "camera" };
        _captured = captured;
        _thread = new Thread(Pump) { IsBackground = true, Name = "Voice channel camera" };
        _thread.Start();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _thread.Join();
        _stop.Dispose();
    }

    private void Pump()
    {
        var clock = Stopwatch.StartNew();
        while (!_stop.IsCancellationRequested)
        {
            using (var frame = _card.Capture(clock.Elapsed.TotalSeconds))
            {
                if (frame != null)
                {
                    _captured(frame);
                }
            }

            _stop.Token.WaitHandle.WaitOne(5);
        }
    }
}
