/*
 * Checks how UiDrag takes, follows and frees the pointer. The tests feed PointerInput by hand and
 * step the engine, which lets the drag react; the result shows in the box's ScreenRect, in the
 * drag's flags and in PointerInput.Holder. Sizes are chosen so that the box starts centred at
 * (360, 640) and reaches 50 to each side and 25 up and down.
 */
using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public sealed class UiDragTests
{
    [Fact]
    public void A_press_on_the_box_takes_the_pointer_and_the_box_follows_it_until_the_release()
    {
        using var engine = new TestEngine(); // a 720x1280 screen
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<UiCanvas>();
        var box = UiObjects.Add<UiImage>(canvas, "view");
        box.Center(0.5f, 0.5f, 100, 50);
        var drag = box.Owner.AddComponent<UiDrag>();
        // Lies in the same place but has no UiDrag, so it shows that only the draggable box moves.
        var under = UiObjects.Add<UiImage>(canvas, "still");
        under.Center(0.5f, 0.5f, 100, 50);
        // Plays one frame: a change of the button becomes a press or a release, anything else a
        // move, and then the engine steps once.
        void Frame(float x, float y, bool down)
        {
            var at = new Vector2(x, y);
            if (down && !PointerInput.IsDown)
            {
                PointerInput.Press(at);
            }
            else if (!down && PointerInput.IsDown)
            {
                PointerInput.Release(at);
            }
            else
            {
                PointerInput.Move(at);
            }

            engine.Step();
        }

        Vector2 Centre() => new(box.ScreenRect.CenterX, box.ScreenRect.CenterY);

        // A press that starts outside moves nothing, even when it slides over the box.
        Frame(10, 10, true);
        // The pointer is now over the box, but the button went down outside it, so no drag may
        // begin.
        Frame(360, 640, true);
        Frame(360, 640, false);
        Assert.Equal(new Vector2(360, 640), Centre());
        Assert.False(drag.Moved);

        Frame(380, 650, true);
        Assert.True(drag.Dragging);
        // The box centres itself on the pointer at once; the distance between the press and the
        // old centre is not kept.
        Assert.Equal(new Vector2(380, 650), Centre());
        Frame(100, 300, true);
        Assert.Equal(new Vector2(100, 300), Centre());
        // This point is far from the box, so the claim comes from the drag in progress and not
        // from what lies under the pointer.
        Assert.True(UiDrag.Claims(new Vector2(600, 1200)), "a drag in progress keeps the pointer from the page");

        Frame(100, 300, false);
        // A move after the release, which must leave the box where it was dropped.
        Frame(500, 900, false);
        Assert.False(drag.Dragging);
        Assert.True(drag.Moved);
        Assert.Equal(new Vector2(100, 300), Centre());
        Assert.Equal(new Vector2(360, 640), new Vector2(under.ScreenRect.CenterX, under.ScreenRect.CenterY));
        Assert.True(UiDrag.Claims(new Vector2(100, 300)), "a press over a draggable box belongs to it");
        Assert.False(UiDrag.Claims(new Vector2(500, 900)));
    }

    [Fact]
    public void A_press_released_within_the_same_frame_is_a_tap_that_leaves_the_pointer_free()
    {
        using var engine = new TestEngine();
        var box = UiObjects.Add<UiImage>(new SceneObject("canvas"), "view");
        box.Center(0.5f, 0.5f, 100, 50);
        var drag = box.Owner.AddComponent<UiDrag>();
        PointerInput.Press(new Vector2(360, 640));
        // Both calls come before the step, so the button is already up when the frame handles the
        // press.
        PointerInput.Release(new Vector2(360, 640));
        engine.Step();
        PointerInput.Move(new Vector2(100, 100));
        engine.Step();

        Assert.Null(PointerInput.Holder);
        Assert.False(drag.Moved);
    }

    [Fact]
    public void A_view_destroyed_while_dragged_lets_go_of_the_pointer()
    {
        using var engine = new TestEngine();
        var box = UiObjects.Add<UiImage>(new SceneObject("canvas"), "view");
        box.Center(0.5f, 0.5f, 100, 50);
        box.Owner.AddComponent<UiDrag>();
        PointerInput.Press(new Vector2(360, 640));
        engine.Step();
        // Makes sure that the drag holds the pointer first; otherwise the final null would prove
        // nothing.
        Assert.NotNull(PointerInput.Holder);

        box.Owner.Destroy();
        // No step lies between, so the pointer is freed during Destroy itself.
        Assert.Null(PointerInput.Holder);
    }
}
