/*
 * Awake finds the UI element on its own object, and Update turns it by elapsed time, so the speed
 * holds at any frame rate.
 */
using Engine.Scene;
using Engine.Time;
using Engine.UI;

namespace App.Utils;

/// <summary>Turns the spinner clockwise, 100 degrees per second.</summary>
public sealed class RotationComponent : Component
{
    public UiElement? trans;

    protected override void Awake() => trans = Owner.GetComponent<UiElement>();

    protected override void Update()
    {
        if (trans != null)
        {
            trans.Rotation -= 100f * EngineTime.DeltaTime;
        }
    }
}
