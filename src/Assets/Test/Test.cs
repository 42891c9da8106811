using Engine.Scene;
using VornLib;

namespace Assets.Test;

/// <summary>
/// One button, "x": it downloads the test QR picture, composes it onto the share background and
/// writes the result as a PNG. The screen drives the frame loop itself.
/// </summary>
public sealed class Test : Component
{
    public TestScreenSettings settings = new();

    protected override void Start() => new ButtonColumn(ScreenUi.Canvas(Owner)).Add("x", null);

    protected override void Update() => PlayerMainLoop.Update();
}
