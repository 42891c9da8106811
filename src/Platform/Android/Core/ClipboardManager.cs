using Engine.Device;
using Engine.Java;

namespace Platform.Android.Core;

/// <summary>The activity's clipboard service on the desktop, over the machine's clipboard.</summary>
public sealed class ClipboardManager() : JavaInstance(Name)
{
    public const string Name = "android.content.ClipboardManager";

    /// <summary>The name the activity offers it under.</summary>
    public const string ServiceName = "clipboard";

    public string getText() => SystemClipboard.Text;

    public void setText(string? text) => SystemClipboard.Text = text ?? string.Empty;
}
