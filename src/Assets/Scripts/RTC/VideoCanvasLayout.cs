using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Assets.Scripts.RTC;

/// <summary>
/// The "VideoCanvas" of the main scene: a UI canvas over the page that the voice channel's video
/// views are drawn in, so it shows only while there are views with a picture. A view the user has
/// not dragged is stacked down the screen's top-right corner at its own size, in the order the
/// views were made (the local camera first); a dragged one stays where the user left it.
/// </summary>
public sealed class VideoCanvasLayout : Component
{
    public const string CanvasName = "VideoCanvas";

    /// <summary>Over the app's own canvas, under the platform's panels.</summary>
    public const int SortOrder = 1;

    /// <summary>Pixels between the views and from the screen's edges.</summary>
    public const float Margin = 16;

    /// <summary>Makes the canvas object of the main scene.</summary>
    public static SceneObject Create()
    {
        var canvas = new SceneObject(CanvasName);
        canvas.AddComponent<UiCanvas>().SortOrder = SortOrder;
        canvas.AddComponent<VideoCanvasLayout>();
        return canvas;
    }

    protected override void LateUpdate()
    {
        var top = Margin;
        foreach (var child in Owner.Children)
        {
            if (child.GetComponent<UiElement>() is not { } view || view.Size is not { X: > 0, Y: > 0 } size
                || child.GetComponent<UiDrag>() is { Moved: true })
            {
                continue;
            }

            view.AnchorMin = view.AnchorMax = new Vector2(1, 0);
            view.OffsetMin = new Vector2(-Margin - size.X, top);
            view.OffsetMax = new Vector2(-Margin, top + size.Y);
            top += size.Y + Margin;
        }
    }
}
