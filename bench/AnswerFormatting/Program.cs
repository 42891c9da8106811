// What the bridge's answer text costs: the guarded and unguarded answers carry the answer written as
// JSON and then once more as a JavaScript string literal. The whole guarded answer script, as the
// handlers evaluate it, timed against writing the JSON alone, for a short answer and one carrying a
// long Chinese text (some 12 KB of UTF-8); BenchmarkDotNet prints time, allocation and their ratios.
//   dotnet run -c Release --project bench/AnswerFormatting
using BenchmarkDotNet.Running;

BenchmarkRunner.Run<AnswerFormatting.AnswerText>(args: args);
