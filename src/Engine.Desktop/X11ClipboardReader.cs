using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Engine.Logging;

namespace Engine.Desktop;

/// <summary>
/// Reads the X clipboard's text on a thread of its own, over a connection of its own, so the main
/// thread never waits for the program that holds the clipboard: the window library's own read
/// blocks until that program answers, and one that hangs would freeze every frame. A program that
/// does not answer within <see cref="AnswerTime"/> counts as an empty clipboard (the connection is
/// then made anew, so its late answer reaches nobody); so does a text above <see cref="MaxBytes"/>.
/// The window itself answers such a read in its next frame when it holds the clipboard.
/// </summary>
internal sealed class X11ClipboardReader : IDisposable
{
    /// <summary>How long the program holding the clipboard has to hand over its text.</summary>
    public static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(1);

    /// <summary>The largest text taken from the clipboard.</summary>
    public const int MaxBytes = 1024 * 1024;

    private const int PollIn = 1;

    private readonly BlockingCollection<TaskCompletionSource<string?>> _reads = new();
    private readonly Thread _thread;
    private Connection? _connection;

    public X11ClipboardReader()
    {
        _thread = new Thread(Serve) { IsBackground = true, Name = "clipboard reader" };
        _thread.Start();
    }

    /// <summary>The clipboard's text, or null when it is empty or cannot be had; completes on the reader's thread.</summary>
    public Task<string?> ReadAsync()
    {
        var read = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            _reads.Add(read);
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            read.SetResult(null); // the window has closed
        }

        return read.Task;
    }

    public void Dispose()
    {
        _reads.CompleteAdding();
        _thread.Join();
        _reads.Dispose();
    }

    private void Serve()
    {
        foreach (var read in _reads.GetConsumingEnumerable())
        {
            string? text = null;
            try
            {
                text = Read();
            }
            catch (Exception e)
            {
                // Whatever goes wrong, the read ends (as an empty clipboard) and the next ones are served.
                EngineLog.Warning("clipboard: the text could not be read: " + e.Message);
            }

            read.SetResult(text);
        }

        _connection?.Dispose();
    }

    private string? Read()
    {
        _connection ??= Connection.Open();
        if (_connection == null)
        {
            return null;
        }

        var connection = _connection;
        if (Xlib.XGetSelectionOwner(connection.Display, connection.Clipboard) == 0)
        {
            return null;
        }

        _ = Xlib.XDeleteProperty(connection.Display, connection.Window, connection.Property);
        _ = Xlib.XConvertSelection(connection.Display, connection.Clipboard, connection.Utf8, connection.Property, connection.Window, 0);
        _ = Xlib.XFlush(connection.Display);
        var deadline = Environment.TickCount64 + (long)AnswerTime.TotalMilliseconds;
        while (true)
        {
            while (Xlib.XPending(connection.Display) > 0)
            {
                _ = Xlib.XNextEvent(connection.Display, out var happened);
                // An answer: requestor in word 0, property in word 3 (none when the holder refused).
                if (happened.Type == Xlib.SelectionNotify && happened.Word0 == connection.Window)
                {
                    return happened.Word3 == 0 ? null : connection.TakeProperty();
                }
            }

            var left = deadline - Environment.TickCount64;
            if (left <= 0)
            {
                EngineLog.Warning($"clipboard: the program holding it did not answer within {AnswerTime.TotalSeconds:0.#} s; read as empty");
                connection.Dispose();
                _connection = null;
                return null;
            }

            var wait = new PollFd { Fd = Xlib.XConnectionNumber(connection.Display), Events = PollIn };
            _ = poll(ref wait, 1, (int)left);
        }
    }

    // One connection to the display with the invisible window that receives the clipboard's text.
    private sealed class Connection : IDisposable
    {
        private Connection(nint display)
        {
            Display = display;
            Window = Xlib.XCreateSimpleWindow(display, Xlib.XDefaultRootWindow(display), 0, 0, 1, 1, 0, 0, 0);
            Clipboard = Xlib.XInternAtom(display, "CLIPBOARD", false);
            Utf8 = Xlib.XInternAtom(display, "UTF8_STRING", false);
            Incremental = Xlib.XInternAtom(display, "INCR", false);
            Property = Xlib.XInternAtom(display, "SHELL_CLIPBOARD_TEXT", false);
        }

        public nint Display { get; private set; }

        public nint Window { get; }

        public nint Clipboard { get; }

        public nint Utf8 { get; }

        public nint Incremental { get; }

        public nint Property { get; }

        public static Connection? Open()
        {
            var display = X11Connections.Open();
            if (display == 0)
            {
                EngineLog.Warning("clipboard: the display cannot be reached; read as empty");
                return null;
            }

            return new Connection(display);
        }

        // The text the holder put on the window, taken off it; null for one sent in pieces (only
        // very large texts are) or one above the limit.
        public string? TakeProperty()
        {
            if (Xlib.XGetWindowProperty(Display, Window, Property, 0, MaxBytes / 4, true, 0, out var type, out var format, out var items, out var after, out var data) != 0)
            {
                return null;
            }

            try
            {
                if (type == Incremental || after > 0 || format != 8 || data == 0)
                {
                    if (type == Incremental || after > 0)
                    {
                        EngineLog.Warning($"clipboard: its text is larger than {MaxBytes} bytes; read as empty");
                    }

                    return null;
                }

                return Marshal.PtrToStringUTF8(data, checked((int)items));
            }
            finally
            {
                if (data != 0)
                {
                    _ = Xlib.XFree(data);
                }

                _ = Xlib.XDeleteProperty(Display, Window, Property);
            }
        }

        public void Dispose()
        {
            if (Display != 0)
            {
                _ = Xlib.XDestroyWindow(Display, Window);
                X11Connections.Close(Display);
                Display = 0;
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    [DllImport("libc")]
    private static extern int poll(ref PollFd fds, nuint count, int timeout);
}
