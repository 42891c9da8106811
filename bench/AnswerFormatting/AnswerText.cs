using Assets.Scripts;
using Assets.Scripts.MessageHandler;
using Assets.Scripts.MessageHandler.App;
using BenchmarkDotNet.Attributes;

namespace AnswerFormatting;

/// <summary>A loading answer's JSON alone against the whole guarded answer script that carries it as a JavaScript string literal.</summary>
[InProcess]
[MemoryDiagnoser]
public class AnswerText
{
    private static readonly BaseMethod Request = new() { method = "NativeShowLoading", id = 7 };

    private NativeShowLoadingResponse _answer = null!;

    /// <summary>Length of the answer's message.</summary>
    [Params(16, 4096)]
    public int TextLength { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Chinese text with quotes and line breaks, which the string literal must escape.
        const string Unit = "识别结果\"引号\"\n";
        _answer = new NativeShowLoadingResponse(0, string.Concat(Enumerable.Repeat(Unit, (TextLength / Unit.Length) + 1))[..TextLength]);
    }

    [Benchmark(Baseline = true)]
    public string Json() => BridgeJson.Write(_answer);

    [Benchmark]
    public string GuardedAnswer() => BaseHandler.GuardedScript(Request, _answer);
}
