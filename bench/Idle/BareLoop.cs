using System.Diagnostics;
using System.Numerics;
using Engine.Desktop;
using Raylib_cs;

namespace Idle;

/// <summary>
/// The least a window showing a still page can do: the shell's window (a 720x1280 screen fitted
/// to the display) showing one static texture of the screen's size at 30 frames a second, paced
/// as the shell paces its frames. It draws and presents every frame, or (the floor) only when the
/// picture changes, which a still one never does, and at least once a second, as the shell does;
/// the other frames only take in the window's events. Runs until it is killed.
/// </summary>
internal static class BareLoop
{
    public const int ScreenWidth = 720;
    public const int ScreenHeight = 1280;

    /// <summary>The command-line words of the two ways.</summary>
    public const string EveryFrame = "every-frame";
    public const string OnChange = "on-change";

    private const int FramesPerSecond = 30;

    public static void Run(bool presentEveryFrame)
    {
        var fit = WindowFit.Inside(ScreenWidth, ScreenHeight, DesktopWindow.DefaultMaxSize.Width, DesktopWindow.DefaultMaxSize.Height);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(fit.Width, fit.Height, "bare loop");
        var image = Raylib.GenImageGradientLinear(ScreenWidth, ScreenHeight, 0, Color.SkyBlue, Color.DarkBlue);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var camera = new Camera2D(Vector2.Zero, Vector2.Zero, 0f, fit.Scale);
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var target = new Rectangle(0, 0, ScreenWidth, ScreenHeight);
        Console.WriteLine(ChildRun.ReadyLine);

        var watch = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        var frame = TimeSpan.FromSeconds(1.0 / FramesPerSecond);
        for (var count = 0; !Raylib.WindowShouldClose(); count++)
        {
            if (presentEveryFrame || count % FramesPerSecond == 0)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.BeginMode2D(camera);
                Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, Color.White);
                Raylib.EndMode2D();
                Raylib.EndDrawing();
            }
            else
            {
                Raylib.PollInputEvents();
            }

            next += frame;
            var wait = next - watch.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }
    }
}
