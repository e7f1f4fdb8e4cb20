/*
 * Checks how InputState turns events that arrive between frames into what a single frame sees.
 * Presses, moves, keys and text are fed in first, and BeginFrame then makes them visible, so a
 * test reads state only after that call. A press and its release in the same gap are spread over
 * two frames, so that neither is lost.
 */
using System.Numerics;
using Quillbee.Engine.Input;

namespace Quillbee.Engine.Tests.Input;

public sealed class InputTests
{
    /// <summary>
    /// Starts a new frame as well as describing it, so each call moves the input on. Touches read
    /// as "id:phase@x" in list order, and no touches give an empty string.
    /// </summary>
    private static string Frame(InputState input)
    {
        input.BeginFrame();
        return string.Join(" ", input.Touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X}"));
    }

    [Fact]
    public void A_click_between_two_frames_is_seen_as_began_then_ended()
    {
        var input = new InputState();
        input.SetMouseButton(0, true, new Vector2(5, 6));
        input.SetMouseButton(0, false, new Vector2(7, 6));
        // Both events came before this frame: it shows the press at 5, and the release at 7 waits
        // for the next.
        Assert.Equal("0:Began@5", Frame(input));
        Assert.True(input.GetMouseButtonDown(0));
        Assert.Equal("0:Ended@7", Frame(input));
        Assert.True(input.GetMouseButtonUp(0));
        Assert.Equal("", Frame(input));
        Assert.Equal(new Vector2(7, 6), input.PointerPosition);
    }

    [Fact]
    public void Fingers_move_rest_and_cancel_independently()
    {
        var input = new InputState { MouseFeedsTouches = false };
        input.PressFinger(1, new Vector2(10, 0));
        input.PressFinger(2, new Vector2(50, 0));
        Assert.Equal("1:Began@10 2:Began@50", Frame(input));
        input.MoveFinger(1, new Vector2(12, 0));
        input.MoveFinger(1, new Vector2(15, 0));
        // Two moves in one gap become one: 10 to 12 to 15 gives position 15 and a delta of 5 from
        // the previous frame.
        Assert.Equal("1:Moved@15 2:Stationary@50", Frame(input));
        Assert.Equal(new Vector2(5, 0), input.GetTouch(0).DeltaPosition);
        Assert.Equal(new Vector2(15, 0), input.PointerPosition); // the first finger is the pointer
        input.CancelFinger(2);
        input.ReleaseFinger(1, new Vector2(20, 0));
        Assert.Equal("1:Ended@20 2:Cancelled@50", Frame(input));
        Assert.Equal(new Vector2(10, 0), input.GetTouch(0).StartPosition);
        // Ended and cancelled touches stay listed for one frame, then go.
        Assert.Equal("", Frame(input));
    }

    [Fact]
    public void A_key_tapped_between_frames_is_down_for_one_frame_and_alt_enter_reads_as_a_chord()
    {
        var input = new InputState();
        input.SetKey(Key.LeftAlt, true);
        input.SetKey(Key.Enter, true);
        input.SetKey(Key.Enter, false);
        input.BeginFrame();
        // Enter's release is held back a frame, so it is down while Alt is held.
        Assert.True(input.GetKeyDown(Key.Enter) && input.AltHeld);
        input.BeginFrame();
        Assert.False(input.GetKeyDown(Key.Enter));
        Assert.True(input.GetKeyUp(Key.Enter));
        Assert.True(input.GetKey(Key.LeftAlt));
    }

    [Fact]
    public void Typed_text_is_the_frames_characters_in_order_without_control_characters_and_capped()
    {
        var input = new InputState();
        input.TypeText("[1, ");
        input.TypeText('\b');
        input.TypeText("2]\r\u001b\t");
        input.TypeText("é😀");
        input.BeginFrame();
        Assert.Equal("[1, 2]é😀", input.TypedText);
        input.BeginFrame();
        Assert.Equal("", input.TypedText);

        input.TypeText(new string('x', InputState.MAX_TYPED_PER_FRAME + 50));
        input.BeginFrame();
        Assert.Equal(InputState.MAX_TYPED_PER_FRAME, input.TypedText.Length);
    }
}
