// What composing a share poster costs: the QR picture resized through a render target and copied
// into its block, the avatar resized and blended, the nickname drawn and blended pixel by pixel,
// then the quality-100 JPEG the share sheet writes. Timed against one plain SkiaSharp draw of the
// same three pictures onto a canvas of the background's size and the same JPEG encoding;
// BenchmarkDotNet prints the ratio.
//   dotnet run -c Release --project bench/PosterComposition
using BenchmarkDotNet.Running;

BenchmarkRunner.Run<PosterComposition.Poster>(args: args);
