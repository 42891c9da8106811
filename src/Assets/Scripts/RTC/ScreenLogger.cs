using Engine.Logging;
using Engine.UI;

namespace Assets.Scripts.RTC;

/// <summary>
/// The voice client's logger: each line goes to the engine log and, when the text element exists,
/// is appended to it. A text longer than 400 characters is first cut to its last 50, so the element
/// never grows without end.
/// </summary>
public sealed class ScreenLogger
{
    public const int MaxText = 400;
    public const int KeptText = 50;

    private readonly UiText? _text;

    public ScreenLogger(UiText? text)
    {
        _text = text;
    }

    public void UpdateLog(string line)
    {
        EngineLog.Log(line);
        Show(line);
    }

    public void UpdateError(string line)
    {
        EngineLog.Error(line);
        Show(line);
    }

    private void Show(string line)
    {
        if (_text == null || _text.IsDestroyed)
        {
            return;
        }

        var text = _text.Text;
        if (text.Length > MaxText)
        {
            text = text[^KeptText..];
        }

        _text.Text = text + "\r\n \r\n" + line;
    }
}
