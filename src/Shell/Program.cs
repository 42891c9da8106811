using Assets.Scripts.MessageHandler.Cache;
using Engine.Desktop;
using Engine.Desktop.Audio;
using Engine.Device;
using Engine.Hosting;
using Engine.Logging;
using Engine.Time;
using Platform.WebView.Plugin;

namespace Shell;

/// <summary>The program: reads the command line and settings, then runs the engine in the desktop window.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the program; returns 0, 1 when the run failed, 2 for a bad command line or settings file.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        CommandLine options;
        EngineSettings settings;
        AppOptions app;
        BrowserLaunch? browser = null;
        DesktopWindow? window = null;
        WindowUnavailableException? noWindow = null;
        try
        {
            options = CommandLine.Parse(args);
            if (options.Help)
            {
                output.WriteLine(CommandLine.UsageText);
                return 0;
            }

            var ahead = SettingsFile.AheadPart(options.SettingsPath);
            browser = options.TestScreen == null ? AppScene.LaunchBrowserAhead(ahead, options.SettingsPath) : null;
            // In a process just started, reading the whole settings file and opening the window each
            // take about a tenth of a second: the file is read on a worker while the window opens
            // here, for the screen the few keys read ahead name.
            var reading = Task.Run(() => (options.LoadSettings(), options.LoadAppOptions()));
            (window, noWindow) = OpenWindowAhead(ahead);
            (settings, app) = reading.GetAwaiter().GetResult();
            if (options.TestScreen == null)
            {
                AppScene.WarmNetworkProbe(app);
            }
        }
        catch (UsageException e)
        {
            window?.Dispose();
            browser?.AbandonAsync().GetAwaiter().GetResult();
            errors.WriteLine($"shell: {e.Message}");
            errors.WriteLine("Try 'shell --help'.");
            return 2;
        }

        try
        {
            // Signals that ask the program to end stop the frames as the window's close does, from here to the end.
            using var stop = new CancellationTokenSource();
            using var signals = new QuitSignals(stop);
            using var host = new FrameHost(settings, openAudioSink: DeviceAudioSink.Opener(settings.Audio));
            Loom.Install(); // before the scene loads: callbacks from other threads hand their work to this thread
            // A test screen drives its handlers without a page: the browser is not started for it.
            var webViews = options.TestScreen == null ? AppScene.StartWebViews(app, browser) : AppScene.WebViewsOf(app);
            browser = null; // the web views' now
            try
            {
                // A window that could not open fails the run here, after the settings were checked.
                using var shown = window ?? throw noWindow!;
                shown.Attach(host, AppInfo.PackageId);
                if (options.TestScreen is { } screen)
                {
                    AppScene.LoadTestScreen(app, webViews, screen);
                }
                else
                {
                    AppScene.Load(app, webViews);
                }

                if (options.UntilLoaded)
                {
                    StopAfterFirstLoad(host, webViews, stop);
                }

                shown.Run(options.Frames, stop.Token);
                if (options.ScreenshotPath is { } screenshot)
                {
                    shown.SaveScreenshot(screenshot);
                    EngineLog.Log($"Screenshot saved to {Path.GetFullPath(screenshot)}");
                }
            }
            finally
            {
                // Access counts of the resource cache held only in memory are written before the end.
                NativeMapResourceToLocalHandler.FlushMetadata();

                // The page's browser ends with the run (also when the window could not open), closed
                // away from the main thread's context, which no longer runs frames to finish the close.
                Task.Run(() => webViews.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            }

            return 0;
        }
        catch (Exception e) when (e is WindowUnavailableException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"shell: {e.Message}");
            return 1;
        }
        finally
        {
            // Opened and launched ahead for an engine that did not start.
            window?.Dispose();
            browser?.AbandonAsync().GetAwaiter().GetResult();
        }
    }

    // The window for the screen size read ahead (the engine's default where the file names none
    // that the quick read takes); its failure is held until the settings have been checked, which
    // speak first.
    private static (DesktopWindow? Window, WindowUnavailableException? Failure) OpenWindowAhead(SettingsFile? ahead)
    {
        var defaults = EngineSettings.UnderRoot(AppContext.BaseDirectory);
        var width = ahead?.ScreenWidth is int w and > 0 ? w : defaults.ScreenWidth;
        var height = ahead?.ScreenHeight is int h and > 0 ? h : defaults.ScreenHeight;
        try
        {
            return (DesktopWindow.OpenAhead(width, height), null);
        }
        catch (WindowUnavailableException e)
        {
            return (null, e);
        }
    }

    // A second of frames after the load event gives the page's first picture time to reach the window.
    private static void StopAfterFirstLoad(FrameHost host, WebViewPluginHost webViews, CancellationTokenSource stop)
    {
        var loadedAtFrame = -1;
        host.Drawing += () =>
        {
            if (loadedAtFrame < 0)
            {
                if (webViews.Views.Any(v => v.progress == 100))
                {
                    loadedAtFrame = EngineTime.FrameCount;
                }
            }
            else if (EngineTime.FrameCount - loadedAtFrame >= FrameHost.EffectiveFrameRate)
            {
                stop.Cancel();
            }
        };
    }
}
