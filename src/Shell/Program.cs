using Assets.Scripts.MessageHandler.Cache;
using Engine.Desktop;
using Engine.Desktop.Audio;
using Engine.Device;
using Engine.Hosting;
using Engine.Logging;
using Engine.Time;
using Platform.WebView.Chromium;
using Platform.WebView.Plugin;

namespace Shell;

/// <summary>The program: reads the command line and settings, then runs the engine in the desktop window.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the program; returns 0, 1 when the run failed, 2 for a bad command line or settings file.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        BrowserHeadStart? headStart = null;
        HiddenWindow? hiddenWindow = null;
        BrowserLaunch? browser = null;
        try
        {
            CommandLine options;
            EngineSettings settings;
            AppOptions app;
            WindowUnavailableException? noWindow;
            try
            {
                options = CommandLine.Parse(args);
                if (options.Help)
                {
                    output.WriteLine(CommandLine.UsageText);
                    return 0;
                }

                // The whole settings file is checked before anything starts or shows. What shows
                // nothing and writes nothing runs beside the check, which takes about a tenth of a
                // second in a process just started: the window opens hidden, and the browser
                // program is asked for its version (a test screen starts no browser).
                headStart = options.TestScreen == null ? BrowserHeadStart.Begin() : null;
                var checking = Task.Run(options.Load);
                (hiddenWindow, noWindow) = OpenHiddenWindow();
                (settings, app) = checking.GetAwaiter().GetResult();
            }
            catch (UsageException e)
            {
                errors.WriteLine($"shell: {e.Message}");
                errors.WriteLine("Try 'shell --help'.");
                return 2;
            }

            // A window that cannot open is said once the settings have passed.
            if (noWindow != null)
            {
                throw noWindow;
            }

            // Signals that ask the program to end stop the frames as the window's close does, from here to the end.
            using var stop = new CancellationTokenSource();
            using var signals = new QuitSignals(stop);
            // A test screen drives its handlers without a page or a network check.
            if (headStart != null)
            {
                browser = AppScene.LaunchBrowserAhead(settings, app, headStart);
                headStart = null; // the launch's now
                AppScene.WarmNetworkProbe(app);
            }

            using var host = new FrameHost(settings, openAudioSink: DeviceAudioSink.Opener(settings.Audio));
            Loom.Install(); // before the scene loads: callbacks from other threads hand their work to this thread
            // A test screen drives its handlers without a page: the browser is not started for it.
            var webViews = options.TestScreen == null ? AppScene.StartWebViews(app, browser) : AppScene.WebViewsOf(app);
            browser = null; // the web views' now
            try
            {
                using var window = new DesktopWindow(host, AppInfo.PackageId, hidden: hiddenWindow);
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

                window.Run(options.Frames, stop.Token);
                if (options.ScreenshotPath is { } screenshot)
                {
                    window.SaveScreenshot(screenshot);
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
            // IOException and UnauthorizedAccessException: the assets could not be made ready in the data folder.
            errors.WriteLine($"shell: {e.Message}");
            return 1;
        }
        finally
        {
            // What was begun for an engine that did not start: nothing of it is left running or open.
            hiddenWindow?.Dispose();
            browser?.AbandonAsync().GetAwaiter().GetResult();
            headStart?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // The window, opened hidden; or why it cannot open, to be said after the settings' check.
    private static (HiddenWindow? Window, WindowUnavailableException? Failure) OpenHiddenWindow()
    {
        try
        {
            return (HiddenWindow.Open(), null);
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
