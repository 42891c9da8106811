using VornLib;

namespace Assets.Scripts.ASR;

/// <summary>
/// The state of one recognition: its socket client, its result, its maximum-duration timer and its
/// cancel registration. Every callback closes over its own session, so a late callback of an old
/// recognition can only touch that one, never the next. The end comes once (final result, silence,
/// maximum duration, a failure or the cancel), cleans up everything and completes the result; later
/// ones are ignored. Main thread only.
/// </summary>
internal sealed class RecognitionSession
{
    private readonly SpeechRecognizerSystem4 _holder;
    private readonly TxASRController _controller;
    private readonly TaskCompletionSource<(bool ok, string text, List<byte[]> audio)> _result = new();
    private Action<string, List<byte[]>>? _partial;
    private int? _maxDurationIndex;
    private CancellationTokenRegistration _registration;

    public RecognitionSession(SpeechRecognizerSystem4 holder, TxASRController controller, int delayTime, Action<string, List<byte[]>>? partial)
    {
        _holder = holder;
        _controller = controller;
        _controller.delayTime = delayTime;
        _partial = partial;
    }

    public Task<(bool ok, string text, List<byte[]> audio)> Run(CancellationToken token, float maxDuration)
    {
        _controller.onAsrCallBack = (text, audio) => End(() => _result.TrySetResult((!string.IsNullOrEmpty(text), text, audio ?? new List<byte[]>())));
        if (_partial != null)
        {
            _controller.onAsrRealTimeCallBack = (text, audio) => _partial?.Invoke(text, audio);
        }

        _controller.Start();
        if (!_result.Task.IsCompleted)
        {
            _controller.StartCapsAudio();
        }

        // A recognition that has already ended (refused credentials, no microphone) arms no timer.
        if (!_result.Task.IsCompleted)
        {
            _maxDurationIndex = Tick.SetTimeout(() =>
            {
                _maxDurationIndex = null;
                End(() => _result.TrySetResult((false, string.Empty, new List<byte[]>())));
            }, maxDuration, true);
            _registration = token.Register(() => End(() => _result.TrySetCanceled(token)));
        }

        return _result.Task;
    }

    // Stops capturing, closes the socket, clears the timer and the registration, then completes.
    private void End(Action complete)
    {
        if (_result.Task.IsCompleted)
        {
            return;
        }

        _partial = null;
        if (ReferenceEquals(_holder.current, this))
        {
            _holder.realTimeGetCallBack = null;
            _holder.current = null;
        }

        _controller.onAsrCallBack = null;
        _controller.onAsrRealTimeCallBack = null;
        _controller.StopCapsAudio();
        _controller.Release();
        if (_maxDurationIndex is { } timer)
        {
            _maxDurationIndex = null;
            Tick.ClearTimeout(timer);
        }

        _registration.Dispose();
        complete();
    }
}
