using PuppeteerSharp.Input;

namespace Platform.WebView.Chromium;

/// <summary>The pointer, touch and keyboard of a web view's page, in page pixels, delivered in the order given.</summary>
internal sealed class PageInput(ViewSession session)
{
    public void MouseMove(int x, int y) => session.Do(() => session.Page.Mouse.MoveAsync(x, y));

    public void MouseDown(int x, int y, MouseButton button) => session.Do(async () =>
    {
        await session.Page.Mouse.MoveAsync(x, y).ConfigureAwait(false);
        await session.Page.Mouse.DownAsync(new ClickOptions { Button = button }).ConfigureAwait(false);
    });

    public void MouseUp(int x, int y, MouseButton button) => session.Do(async () =>
    {
        await session.Page.Mouse.MoveAsync(x, y).ConfigureAwait(false);
        await session.Page.Mouse.UpAsync(new ClickOptions { Button = button }).ConfigureAwait(false);
    });

    public void Wheel(int x, int y, int deltaX, int deltaY) => session.Do(async () =>
    {
        await session.Page.Mouse.MoveAsync(x, y).ConfigureAwait(false);
        await session.Page.Mouse.WheelAsync(deltaX, deltaY).ConfigureAwait(false);
    });

    public void TouchStart(int x, int y) => session.Do(() => session.Page.Touchscreen.TouchStartAsync(x, y));

    public void TouchEnd() => session.Do(() => session.Page.Touchscreen.TouchEndAsync());

    /// <summary>A key by its DOM key name ("Enter", "Backspace", "ArrowLeft", "a").</summary>
    public void KeyDown(string key) => session.Do(() => session.Page.Keyboard.DownAsync(key));

    public void KeyUp(string key) => session.Do(() => session.Page.Keyboard.UpAsync(key));

    /// <summary>Text typed by the user, delivered as character input.</summary>
    public void TypeText(string text) => session.Do(() => session.Page.Keyboard.SendCharacterAsync(text));
}
