// What the bridge's answer text costs: the guarded and unguarded answers carry the answer written as
// JSON and then once more as a JavaScript string literal. Timed against writing the JSON alone, for
// a short answer and one carrying a long Chinese text; BenchmarkDotNet prints the ratio.
//   dotnet run -c Release --project bench/AnswerFormatting
using BenchmarkDotNet.Running;

BenchmarkRunner.Run<AnswerFormatting.AnswerText>(args: args);
