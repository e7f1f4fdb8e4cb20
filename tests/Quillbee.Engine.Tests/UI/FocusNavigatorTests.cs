/*
 * Drives keyboard, controller, tap and pointer input through a headless runtime and checks which
 * control ends up focused, hovered or clicked. Each test builds a fresh Screenful, whose
 * constructor lays out eight buttons and steps one frame, so that Play already has the focus when
 * the test begins. Input is written to the fixture's input state and takes effect when the host
 * steps. The results are read back through the navigator, by object name, and through the list of
 * clicks the buttons append to.
 */
using System.Numerics;
using Quillbee.Engine.Input;
using Quillbee.Engine.UI;

namespace Quillbee.Engine.Tests.UI;

/// <summary>The keyboard's and controller's way round a screen: order, directions, screens opening and closing, presses.</summary>
public sealed class FocusNavigatorTests
{
    /// <summary>
    /// A title-like screen on 1920 × 1080: three small buttons along the top (Quit left; Help, Settings right), a
    /// row of three level buttons in the middle, Play under them (the first choice) and Back at the bottom left.
    /// </summary>
    private sealed class Screenful
    {
        public readonly UiFixture Ui = new();
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly List<string> Clicks = new();

        public Screenful()
        {
            Add("Quit", new Vector2(-800, 430));
            Add("Help", new Vector2(630, 430));
            Add("Settings", new Vector2(800, 430));
            Add("L0", new Vector2(-300, 0));
            Add("L1", new Vector2(0, 20));
            Add("L2", new Vector2(300, -10));
            // DefaultFocus has to be set before the first step below, because that step is where
            // the first choice is made.
            Add("Play", new Vector2(0, -300)).DefaultFocus = true;
            Add("Back", new Vector2(-800, -430));
            Ui.Host.Step();
        }

        /// <summary>
        /// Makes a 140-pixel square button centred on an offset from the middle of its parent, with
        /// y growing upwards. Names must differ within a test: they key Buttons and are what
        /// Focused and Clicks are compared by.
        /// </summary>
        public Button Add(string name, Vector2 at, SceneObject? parent = null)
        {
            var b = Ui.Button(name, at, new Vector2(140, 140), parent);
            b.Clicked += _ => Clicks.Add(name);
            Buttons[name] = b;
            return b;
        }

        public FocusNavigator Nav => FocusNavigator.Of(Ui.Runtime);
        public string? Focused => Nav.Focused?.SceneObject.Name;

        /// <summary>
        /// Taps a key over two frames, down in one and up in the next, so an action on release has
        /// also run by the time this returns. Shift goes down before the key, so the frame that
        /// sees the key sees both.
        /// </summary>
        public void Key(Key key, bool shift = false)
        {
            // The name is qualified because a plain Key in an expression here would mean this
            // method, not the enum.
            if (shift) Ui.Input.SetKey(Engine.Input.Key.LeftShift, true);
            Ui.Input.SetKey(key, true);
            Ui.Host.Step();
            Ui.Input.SetKey(key, false);
            if (shift) Ui.Input.SetKey(Engine.Input.Key.LeftShift, false);
            Ui.Host.Step();
        }
    }

    [Fact]
    public void The_first_choice_takes_the_focus_and_tab_goes_round_in_reading_order()
    {
        var s = new Screenful();
        Assert.Equal("Play", s.Focused);
        var seen = new List<string?>();
        for (var i = 0; i < 8; i++)
        {
            s.Key(Key.Tab);
            seen.Add(s.Focused);
        }
        // The level buttons sit at heights 0, 20 and -10 yet read left to right, so small
        // differences in height do not split a row.
        Assert.Equal(["Back", "Quit", "Help", "Settings", "L0", "L1", "L2", "Play"], seen);
        s.Key(Key.Tab, shift: true);
        Assert.Equal("L2", s.Focused);
    }

    [Fact]
    public void Shift_tab_from_the_first_control_in_reading_order_goes_round_to_the_last()
    {
        var s = new Screenful();
        s.Key(Key.Tab);
        s.Key(Key.Tab);
        Assert.Equal("Quit", s.Focused);
        s.Key(Key.Tab, shift: true);
        Assert.Equal("Back", s.Focused);
        s.Key(Key.Tab, shift: true);
        Assert.Equal("Play", s.Focused);
    }

    [Fact]
    public void A_control_as_wide_or_as_tall_as_the_screen_is_no_backdrop_and_gets_the_ring()
    {
        var s = new Screenful();
        // Wider than nine tenths of the 1920 × 1080 screen but short; taller than nine tenths but narrow.
        s.Ui.Button("Bar", new Vector2(0, -200), new Vector2(1800, 100)).Clicked += _ => s.Clicks.Add("Bar");
        s.Ui.Button("Column", new Vector2(-600, 0), new Vector2(100, 1000)).Clicked += _ => s.Clicks.Add("Column");
        s.Ui.Host.Step();
        var seen = new HashSet<string?>();
        for (var i = 0; i < 12; i++)
        {
            // Twelve tabs are more than the ten controls, so the focus goes all the way round
            // whatever it starts on.
            s.Key(Key.Tab);
            seen.Add(s.Focused);
        }
        Assert.Contains("Bar", seen);
        Assert.Contains("Column", seen);
        Assert.Equal(10, seen.Count);
    }

    [Theory]
    [InlineData("Up", "L1")]
    [InlineData("Up Left", "L0")]
    [InlineData("Up Right", "L2")]
    [InlineData("Up Right Right", "Help")]
    [InlineData("Up Right Right Right", "Settings")]
    [InlineData("Up Up", "Help")]
    [InlineData("Left", "L0")]
    [InlineData("Down", "Back")]
    [InlineData("Down Down", "Back")]
    [InlineData("PadUp PadRight", "L2")]
    public void Arrows_and_the_d_pad_go_to_the_nearest_control_that_way(string keys, string expected)
    {
        var s = new Screenful();
        // Each key is a full tap starting from Play. "Up Right Right" runs L1, L2, Help; a second
        // Down stays on Back, as nothing lies lower and arrows do not wrap there.
        foreach (var k in keys.Split(' ')) s.Key(Enum.Parse<Key>(k));
        Assert.Equal(expected, s.Focused);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_pause()
    {
        var s = new Screenful();
        s.Key(Key.Up);
        s.Key(Key.Left);
        Assert.Equal("L0", s.Focused);
        s.Ui.Input.SetKey(Key.Right, true);
        s.Ui.Host.Step();
        Assert.Equal("L1", s.Focused);
        // Still held just before the repeat begins: no second step yet; then one more step per repeat.
        s.Ui.Host.RunSeconds((float)FocusNavigator.REPEAT_DELAY - 0.05f);
        Assert.Equal("L1", s.Focused);
        // This ends about 0.05 s past the delay, room for one repeat; a second one would have
        // moved on from L2 to Help.
        s.Ui.Host.RunSeconds(0.1f);
        Assert.Equal("L2", s.Focused);
    }

    [Fact]
    public void A_panel_over_the_screen_takes_the_focus_and_gives_it_back_when_it_closes()
    {
        var s = new Screenful();
        // Goes L1, Help, Settings. Ending away from Play matters: the check after closing then
        // shows that the old focus was restored, not the default chosen again.
        foreach (var k in new[] { Key.Up, Key.Up, Key.Right }) s.Key(k);
        Assert.Equal("Settings", s.Focused);

        // Anchors from zero to one with no extra size stretch the panel over the whole canvas.
        var panel = s.Ui.Rect("Panel", null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        panel.SceneObject.AddComponent<Image>();
        panel.SceneObject.AddComponent<ClosesOnBack>();
        s.Add("Music", new Vector2(0, 100), panel.SceneObject).DefaultFocus = true;
        s.Add("Close", new Vector2(400, 300), panel.SceneObject);
        s.Ui.Host.Step();
        Assert.Equal("Music", s.Focused);
        // The buttons under the panel cannot be reached.
        Assert.Equal(["Close", "Music"], s.Nav.Reachable.Select(t => t.SceneObject.Name).ToArray());

        s.Key(Key.Escape);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal("Settings", s.Focused);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.PadA)]
    public void A_press_key_holds_the_button_down_and_clicks_it_on_release(Key key)
    {
        var s = new Screenful();
        s.Ui.Input.SetKey(key, true);
        // Three frames held show that neither the press nor holding it clicks; the click comes
        // with the release.
        s.Ui.Host.Run(3);
        Assert.True(s.Buttons["Play"].IsPressed);
        Assert.Empty(s.Clicks);
        s.Ui.Input.SetKey(key, false);
        s.Ui.Host.Step();
        Assert.Equal(["Play"], s.Clicks);
        Assert.False(s.Buttons["Play"].IsPressed);
    }

    [Fact]
    public void A_tap_moves_the_focus_and_hides_the_ring_until_the_next_key_brings_it_back()
    {
        var s = new Screenful();
        // Quit's centre in screen points: the middle of the screen, (960, 540), plus the button's
        // offset.
        s.Ui.Click(new Vector2(960 - 800, 540 + 430));
        Assert.Equal(["Quit"], s.Clicks);
        Assert.Equal("Quit", s.Focused);
        Assert.False(s.Nav.RingVisible);
        // With the ring hidden, the first Enter only shows it again. Its release clicks nothing
        // either, since Key has already let go when Clicks is checked; the second Enter clicks.
        s.Key(Key.Enter);
        Assert.True(s.Nav.RingVisible);
        Assert.Equal(["Quit"], s.Clicks);
        s.Key(Key.Enter);
        Assert.Equal(["Quit", "Quit"], s.Clicks);
    }

    [Fact]
    public void The_pointer_marks_the_control_under_it_once_it_has_moved()
    {
        var s = new Screenful();
        Assert.Null(s.Nav.Hovered);
        s.Ui.Input.SetPointer(new Vector2(960 + 300, 540 - 10));
        s.Ui.Host.Step();
        Assert.Equal("L2", s.Nav.Hovered?.SceneObject.Name);
        // An offset of (150, -150) falls in a gap: L1 and Play end at x = 70 and L2 begins at x =
        // 230.
        s.Ui.Input.SetPointer(new Vector2(960 + 150, 540 - 150));
        s.Ui.Host.Step();
        Assert.Null(s.Nav.Hovered);
    }

    [Fact]
    public void Start_asks_for_the_settings_and_b_backs_out()
    {
        var s = new Screenful();
        var asked = 0;
        var nothing = 0;
        BackStack.Of(s.Ui.Runtime).SettingsRequested += () => asked++;
        BackStack.Of(s.Ui.Runtime).NothingToClose += () => nothing++;
        s.Key(Key.PadStart);
        s.Key(Key.PadB);
        // No panel is open, so B finds nothing to close. Comparing both counts after both keys
        // also shows that neither event was raised twice.
        Assert.Equal((1, 1), (asked, nothing));
    }
}
