using System.Numerics;
using Engine.Device;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The on-screen box of a UI object, laid out against the nearest UI element among its parents
/// (the screen when there is none). Anchors are fractions of the parent box (0,0 top-left, 1,1
/// bottom-right); offsets are pixels added to the anchored corners. Also carries the object's
/// turn about the screen's z axis, in degrees (positive is counter-clockwise).
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 AnchorMin { get; set; } = Vector2.Zero;

    public Vector2 AnchorMax { get; set; } = Vector2.One;

    public Vector2 OffsetMin { get; set; } = Vector2.Zero;

    public Vector2 OffsetMax { get; set; } = Vector2.Zero;

    /// <summary>Turn about the z axis in degrees; drawing turns the box about its centre.</summary>
    public float Rotation { get; set; }

    /// <summary>Whether the element is drawn and takes clicks: enabled, and its object active.</summary>
    public bool Visible => IsRunning;

    /// <summary>The box in screen pixels.</summary>
    public UiRect ScreenRect
    {
        get
        {
            var parent = ParentRect();
            var x0 = parent.X + (parent.Width * AnchorMin.X) + OffsetMin.X;
            var y0 = parent.Y + (parent.Height * AnchorMin.Y) + OffsetMin.Y;
            var x1 = parent.X + (parent.Width * AnchorMax.X) + OffsetMax.X;
            var y1 = parent.Y + (parent.Height * AnchorMax.Y) + OffsetMax.Y;
            return new UiRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    /// <summary>Stretches the box over a part of the parent (fractions), inset by pixel margins.</summary>
    public UiElement Stretch(float minX, float minY, float maxX, float maxY, float inset = 0)
    {
        AnchorMin = new Vector2(minX, minY);
        AnchorMax = new Vector2(maxX, maxY);
        OffsetMin = new Vector2(inset, inset);
        OffsetMax = new Vector2(-inset, -inset);
        return this;
    }

    /// <summary>A box of a fixed pixel size centred on a point of the parent (fractions).</summary>
    public UiElement Center(float anchorX, float anchorY, float width, float height)
    {
        AnchorMin = AnchorMax = new Vector2(anchorX, anchorY);
        OffsetMin = new Vector2(-width / 2, -height / 2);
        OffsetMax = new Vector2(width / 2, height / 2);
        return this;
    }

    /// <summary>The box's size in pixels beyond its anchors' (all of it when the anchors are one point).</summary>
    public Vector2 Size => OffsetMax - OffsetMin;

    /// <summary>Gives the box a new pixel size about its centre, keeping its anchors.</summary>
    public void Resize(float width, float height)
    {
        var centre = (OffsetMin + OffsetMax) / 2;
        var half = new Vector2(width, height) / 2;
        OffsetMin = centre - half;
        OffsetMax = centre + half;
    }

    /// <summary>
    /// Where the element may show and take clicks: the box of the scroll view it lies in (the
    /// overlap of all of them when views nest), or null when it lies in none.
    /// </summary>
    public UiRect? Clip
    {
        get
        {
            UiRect? clip = null;
            for (var o = Owner.Parent; o != null; o = o.Parent)
            {
                if (o.GetComponent<UiScrollView>() is { } view)
                {
                    var box = view.ScreenRect;
                    clip = clip is { } inner ? Overlap(inner, box) : box;
                }
            }

            return clip;
        }
    }

    private static UiRect Overlap(UiRect a, UiRect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        return new UiRect(x, y, Math.Max(0, Math.Min(a.Right, b.Right) - x), Math.Max(0, Math.Min(a.Bottom, b.Bottom) - y));
    }

    // Children of a scroll view are laid out in its content area, not in its box.
    private UiRect ParentRect()
    {
        for (var o = Owner.Parent; o != null; o = o.Parent)
        {
            var element = o.GetComponent<UiElement>();
            if (element != null)
            {
                return element is UiScrollView view ? view.ContentRect : element.ScreenRect;
            }
        }

        return new UiRect(0, 0, ScreenInfo.Width, ScreenInfo.Height);
    }
}
