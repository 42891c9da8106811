using Engine.Scene;

namespace Assets;

/// <summary>
/// The app: runs the start-up sequence when the scene starts, then drives the frame loop, tells
/// the page about pauses and resumes, restores a crashed web view, and hands deep links and push
/// messages to the page.
/// </summary>
public partial class Main : Component
{
}
