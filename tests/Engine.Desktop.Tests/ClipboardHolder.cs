using System.Text;

namespace Engine.Desktop.Tests;

/// <summary>
/// Another program holding the X clipboard, as a connection of its own on a thread of its own: it
/// hands over its text when asked (counting the requests), or, when silent, never answers, like a
/// program that hangs.
/// </summary>
internal sealed class ClipboardHolder : IDisposable
{
    private readonly nint _display;
    private readonly nint _window;
    private readonly byte[] _text;
    private readonly bool _answers;
    private readonly Thread _thread;
    private volatile bool _stopped;
    private int _requests;

    public ClipboardHolder(string text, bool answers)
    {
        _text = Encoding.UTF8.GetBytes(text);
        _answers = answers;
        _display = Xlib.XOpenDisplay(0);
        if (_display == 0)
        {
            throw new InvalidOperationException("The display cannot be reached.");
        }

        _window = Xlib.XCreateSimpleWindow(_display, Xlib.XDefaultRootWindow(_display), 0, 0, 1, 1, 0, 0, 0);
        _ = Xlib.XSetSelectionOwner(_display, Atom("CLIPBOARD"), _window, 0);
        _ = Xlib.XFlush(_display);
        if (Xlib.XGetSelectionOwner(_display, Atom("CLIPBOARD")) != _window)
        {
            throw new InvalidOperationException("The clipboard could not be taken.");
        }

        _thread = new Thread(Serve) { IsBackground = true, Name = "clipboard holder" };
        _thread.Start();
    }

    /// <summary>How many times another program asked for the text.</summary>
    public int Requests => Volatile.Read(ref _requests);

    public void Dispose()
    {
        _stopped = true;
        _thread.Join();
        _ = Xlib.XDestroyWindow(_display, _window);
        _ = Xlib.XCloseDisplay(_display);
    }

    private nint Atom(string name) => Xlib.XInternAtom(_display, name, false);

    private void Serve()
    {
        while (!_stopped)
        {
            if (Xlib.XPending(_display) == 0)
            {
                Thread.Sleep(1);
                continue;
            }

            _ = Xlib.XNextEvent(_display, out var happened);
            if (happened.Type != Xlib.SelectionRequest)
            {
                continue;
            }

            Interlocked.Increment(ref _requests);
            if (!_answers)
            {
                continue;
            }

            // The request's requestor, selection, target, property and time (words 1 to 5) go back
            // in the answer's words 0 to 4, the text on the requestor's property in 8-bit units.
            var requestor = happened.Word1;
            _ = Xlib.XChangeProperty(_display, requestor, happened.Word4, happened.Word3, 8, 0, _text, _text.Length);
            var answer = new Xlib.XEvent
            {
                Type = Xlib.SelectionNotify,
                Display = _display,
                Word0 = requestor,
                Word1 = happened.Word2,
                Word2 = happened.Word3,
                Word3 = happened.Word4,
                Word4 = happened.Word5,
            };
            _ = Xlib.XSendEvent(_display, requestor, false, 0, ref answer);
            _ = Xlib.XFlush(_display);
        }
    }
}
