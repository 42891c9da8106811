using Engine.Scene;

namespace Assets.Scripts;

/// <summary>
/// Opens the page: creates the web view, gives it the user agent and its callbacks, loads the URL,
/// and handles the back key.
/// </summary>
public partial class SampleWebView : Component
{
}
