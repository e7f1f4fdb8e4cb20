using Microsoft.Xna.Framework.Input;
using Quillbee.Desktop.Platform;
using Quillbee.Engine;
using Quillbee.Engine.Input;
using Key = Quillbee.Engine.Input.Key;

namespace Quillbee.Desktop.Tests.Platform;

public sealed class KeyEventTests
{
    private const int SDLK_RETURN = 13;
    private const int SDLK_F12 = 0x40000045;
    private const int SDLK_A = 97;

    [Fact]
    public void A_key_pressed_and_let_go_between_two_frames_is_seen_down_then_up()
    {
        var input = InputState.Of(new HeadlessHost().Runtime);
        var feed = new MonoGameInput(input, buttonEvents: true);
        var seen = new List<string>();
        void Frame()
        {
            feed.Poll(default, default, 720, focused: true);
            input.BeginFrame();
            seen.Add($"{(input.GetKeyDown(Key.Enter) ? "down" : "")}{(input.GetKeyUp(Key.Enter) ? "up" : "")}{(input.GetKeyDown(Key.F12) ? "F12" : "")}");
        }

        // Both arrive before one frame: the polled state shows the key up, and the press was lost.
        feed.FeedKey(SDLK_RETURN, down: true, focused: true);
        feed.FeedKey(SDLK_RETURN, down: false, focused: true);
        feed.FeedKey(SDLK_A, down: true, focused: true);
        Frame();
        Frame();
        Frame();
        // A key held while the window loses its focus is let go; keys pressed away from it are not seen.
        feed.FeedKey(SDLK_RETURN, down: true, focused: true);
        Frame();
        feed.Poll(default, default, 720, focused: false);
        input.BeginFrame();
        seen.Add(input.GetKeyUp(Key.Enter) ? "up" : "");
        feed.FeedKey(SDLK_F12, down: true, focused: false);
        Frame();

        Assert.Equal(["down", "up", "", "down", "up", ""], seen);
    }
}
