using Engine.Java;

/// <summary>The clipboard over the Android clipboard manager, looked up anew on each call from the current activity.</summary>
public sealed class PlatformAndroidClipboardImpl : IClipboard
{
    private const string ClipboardService = "clipboard";

    public string GetText()
    {
        using var manager = Manager();
        return manager.Call<string?>("getText") ?? string.Empty;
    }

    public void SetText(string str)
    {
        using var manager = Manager();
        manager.Call("setText", str);
    }

    private static JavaObject Manager() =>
        AndroidUtils.Context.Call<JavaObject?>("getSystemService", ClipboardService)
        ?? throw new JavaException("java.lang.IllegalStateException", "The activity offers no clipboard service.");
}
