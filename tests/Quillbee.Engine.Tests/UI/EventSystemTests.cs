using System.Numerics;
using Quillbee.Engine.Input;
using Quillbee.Engine.UI;

namespace Quillbee.Engine.Tests.UI;

public sealed class EventSystemTests
{
    /// <summary>Does what a level object does with touches: reports those the UI has not taken.</summary>
    private sealed class WorldProbe : Component
    {
        public readonly List<TouchPhase> Seen = new();

        /// <summary>
        /// Skips touches marked OverUi, so an empty Seen means the UI took the whole gesture, its
        /// release included.
        /// </summary>
        protected internal override void OnFrame()
        {
            var input = Quillbee.Engine.Input.InputState.Of(Runtime);
            foreach (var t in input.Touches)
                if (!t.OverUi) Seen.Add(t.Phase);
        }
    }

    private sealed class ClickTarget : Component
    {
        public readonly List<string> Calls = new();
        public void Clicked(string what) => Calls.Add(what);
    }

    [Fact]
    public void A_press_on_a_button_clicks_it_selects_it_and_never_reaches_the_world()
    {
        var ui = new UiFixture();
        var probe = ui.Runtime.CreateObject("world").AddComponent<WorldProbe>();
        var target = ui.Runtime.CreateObject("screen").AddComponent<ClickTarget>();
        var button = ui.Button("play", Vector2.Zero, new Vector2(200, 100));
        button.m_onClick.Add(new HandlerBinding { Target = target, Operation = nameof(ClickTarget.Clicked), StringArgument = "play" });
        var events = 0;
        button.Clicked += _ => events++;

        // The button is 200 × 100 around the screen centre and covers x 860..1060, y 490..590. The
        // release at (1000, 560) has moved but is still inside, so it counts as a click.
        ui.Input.SetMouseButton(0, true, new Vector2(960, 540));
        ui.Host.Run(1);
        Assert.True(button.IsPressed);
        Assert.Same(button.SceneObject, ui.Events.CurrentSelected);
        Assert.Equal(Button.DEFAULT_PRESSED, button.GetComponent<Image>()!.Tint);
        ui.Input.SetMouseButton(0, false, new Vector2(1000, 560));
        ui.Host.Run(1);

        Assert.Equal(["play"], target.Calls);
        Assert.Equal(1, events);
        Assert.False(button.IsPressed);
        Assert.Empty(probe.Seen);

        // A tap on empty screen goes through to the world and also clears the selection the button
        // had left.
        ui.Click(new Vector2(100, 100));
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], probe.Seen);
        Assert.Null(ui.Events.CurrentSelected);
        Assert.Equal(["play"], target.Calls);
    }

    [Fact]
    public void Only_the_front_button_under_the_finger_is_clicked_and_only_if_released_over_it()
    {
        var ui = new UiFixture();
        var back = ui.Button("back", Vector2.Zero, new Vector2(400, 400));
        var front = ui.Button("front", Vector2.Zero, new Vector2(100, 100));
        var clicks = new List<string>();
        back.Clicked += b => clicks.Add(b.Name);
        front.Clicked += b => clicks.Add(b.Name);

        ui.Click(new Vector2(960, 540));
        // 150 px to the right is outside the front button (910..1010) but inside the back one
        // (760..1160).
        ui.Click(new Vector2(960 + 150, 540));
        Assert.Equal(["front", "back"], clicks);

        // Finger 3 goes down on the front button and lifts away from it; finger 4 is cancelled
        // while still on it. Neither may add a click.
        ui.Input.PressFinger(3, new Vector2(960, 540));
        ui.Host.Run(1);
        ui.Input.MoveFinger(3, new Vector2(100, 100));
        ui.Input.ReleaseFinger(3, new Vector2(100, 100));
        ui.Host.Run(2);
        ui.Input.PressFinger(4, new Vector2(960, 540));
        ui.Host.Run(1);
        ui.Input.CancelFinger(4);
        ui.Host.Run(1);
        Assert.Equal(["front", "back"], clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_takes_the_tap_shows_its_disabled_look_and_does_nothing()
    {
        var ui = new UiFixture();
        var probe = ui.Runtime.CreateObject("world").AddComponent<WorldProbe>();
        var button = ui.Button("privacy", Vector2.Zero, new Vector2(100, 100));
        var clicks = 0;
        button.Clicked += _ => clicks++;
        button.Interactable = false;
        Assert.Equal(Button.DEFAULT_DISABLED, button.GetComponent<Image>()!.Tint);

        ui.Click(new Vector2(960, 540));
        // A click from code obeys Interactable just as the tap does, so the count stays at zero
        // either way.
        button.Click();
        Assert.Equal(0, clicks);
        Assert.Empty(probe.Seen);

        button.Interactable = true;
        ui.Click(new Vector2(960, 540));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// A click that puts another button (or nothing) where it was: a press soon after it and close to it is the
    /// second half of a double click and clicks nothing there, nor reaches the world; a later or farther press
    /// is a click of its own. A button that stays where it is takes both clicks of a double click.
    /// </summary>
    [Theory]
    [InlineData(8, 0f, false)]    // 150 ms later, same point: the second half of the double click
    [InlineData(8, 20f, false)]   // a few pixels off
    [InlineData(8, 60f, true)]    // elsewhere on the button that came: a click of its own
    [InlineData(24, 0f, true)]    // 0.4 s later: a click of its own
    public void The_second_press_of_a_double_click_never_clicks_what_the_first_click_brought(int framesBetween, float offset, bool quitClicked)
    {
        var ui = new UiFixture();
        var probe = ui.Runtime.CreateObject("world").AddComponent<WorldProbe>();
        var home = ui.Button("home", Vector2.Zero, new Vector2(100, 100));
        var quit = ui.Button("quit", Vector2.Zero, new Vector2(200, 200));
        quit.SceneObject.SetActive(false);
        var clicks = new List<string>();
        home.Clicked += b =>
        {
            clicks.Add(b.Name);
            b.SceneObject.SetActive(false);
            quit.SceneObject.SetActive(true);
        };
        quit.Clicked += b => clicks.Add(b.Name);

        ui.Click(new Vector2(960, 540));
        ui.Host.Run(framesBetween - 2);
        ui.Click(new Vector2(960 + offset, 540));
        Assert.Equal(quitClicked ? ["home", "quit"] : ["home"], clicks);
        Assert.Empty(probe.Seen);

        // Where the click left nothing at all, the press does not reach the world behind either.
        quit.SceneObject.SetActive(false);
        ui.Host.Run(30);
        ui.Click(new Vector2(960 + offset, 540));
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], probe.Seen);
    }

    [Fact]
    public void A_button_that_stays_on_screen_takes_both_clicks_of_a_double_click()
    {
        var ui = new UiFixture();
        var next = ui.Button("next", Vector2.Zero, new Vector2(100, 100));
        var clicks = 0;
        next.Clicked += _ => clicks++;
        ui.Click(new Vector2(960, 540));
        ui.Host.Run(6);
        ui.Click(new Vector2(960, 540));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_press_soon_after_a_click_where_the_click_uncovered_the_world_does_not_reach_the_world()
    {
        var ui = new UiFixture();
        var probe = ui.Runtime.CreateObject("world").AddComponent<WorldProbe>();
        var start = ui.Button("start", Vector2.Zero, new Vector2(1920, 1080));
        start.Clicked += b => b.SceneObject.SetActive(false);
        ui.Click(new Vector2(960, 540));
        ui.Host.Run(6);
        ui.Click(new Vector2(960, 540));
        Assert.Empty(probe.Seen);
    }
}
