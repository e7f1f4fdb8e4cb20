using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Quillbee.Core;
using Quillbee.Desktop.Platform;
using Quillbee.Engine;
using Quillbee.Engine.Platform;
using Quillbee.Engine.Settings;
using Quillbee.Engine.UI;
using Quillbee.Gameplay;
using Quillbee.Services;
using Quillbee.UI;
using Quillbee.Services.StandIns;
using Quillbee.UI.Screens;

namespace Quillbee.Desktop.Tests.Platform;

/// <summary>
/// The whole way from a fresh data folder to the win of level 0 without the mouse: keyboard or controller states
/// go through the host's input feed, as the window would pass them on, and the player looks only at the focus.
/// </summary>
public sealed class KeyboardPlayTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("quillbee-keys-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>One way of playing: the keyboard or the controller, behind the same few verbs.</summary>
    private abstract class Player
    {
        public abstract void Feed(MonoGameInput feed);
        public abstract void Hold(string verb);
        public abstract void Let(string verb);
    }

    private sealed class Keyboard : Player
    {
        private readonly HashSet<Keys> _held = new();

        private static Keys KeyOf(string verb) => verb switch
        {
            "press" => Keys.Enter, "back" => Keys.Escape, "left" => Keys.Left, "right" => Keys.Right, "next" => Keys.Tab,
            _ => throw new ArgumentException(verb),
        };

        public override void Feed(MonoGameInput feed) => feed.Poll(default, new KeyboardState(_held.ToArray()), 720, focused: true);
        public override void Hold(string verb) => _held.Add(KeyOf(verb));
        public override void Let(string verb) => _held.Remove(KeyOf(verb));
    }

    private sealed class Controller : Player
    {
        private readonly HashSet<string> _held = new();

        public override void Feed(MonoGameInput feed)
        {
            var buttons = (_held.Contains("press") ? Buttons.A : 0) | (_held.Contains("back") ? Buttons.B : 0);
            // Right on the D-pad, left and "next" (to the right) on the stick, so both paths are played.
            var stick = _held.Contains("left") ? new Vector2(-0.9f, 0.1f) : _held.Contains("next") ? new Vector2(0.8f, -0.2f) : Vector2.Zero;
            var dpad = new GamePadDPad(ButtonState.Released, ButtonState.Released, ButtonState.Released,
                _held.Contains("right") ? ButtonState.Pressed : ButtonState.Released);
            var pad = new GamePadState(new GamePadThumbSticks(stick, Vector2.Zero), new GamePadTriggers(0, 0), new GamePadButtons(buttons), dpad);
            feed.PollPad(pad, focused: true);
        }

        public override void Hold(string verb) => _held.Add(verb);
        public override void Let(string verb) => _held.Remove(verb);
    }

    private sealed class Events : IGameTrace
    {
        public readonly List<string> Seen = new();
        public void OnGameEvent(SceneObject subject, string kind, string value) => Seen.Add($"{subject.Name} {kind} {value}".TrimEnd());
    }

    public static TheoryData<string> Ways => new() { "keyboard", "controller" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_fresh_start_reaches_the_win_of_level_0_without_the_mouse(string way)
    {
        using var platform = PlatformServices.Start(new PlatformOptions
        {
            DataDir = _data, StateDir = Path.Combine(_data, "state"), Language = LanguageChoice.En, Seed = 7,
        });
        var host = new HeadlessHost(seed: 7);
        var rt = host.Runtime;
        var events = new Events();
        Startup.Prepare(rt, new GameOptions { Headless = true, DataDir = _data }, platform);
        rt.Services.Add<IGameTrace>(events);
        var feed = new MonoGameInput(Engine.Input.InputState.Of(rt));
        Player player = way == "keyboard" ? new Keyboard() : new Controller();
        host.BeforeFrame += _ =>
        {
            if (player is Keyboard) player.Feed(feed);
            else
            {
                feed.Poll(default, default, 720, focused: true);
                player.Feed(feed);
            }
        };
        var nav = FocusNavigator.Of(rt);
        string? Focused() => nav.Focused?.SceneObject.Name;
        void Until(Func<bool> what, string waitingFor) => Assert.True(host.RunUntil(what, 60 * 20), $"waiting for {waitingFor}; focus on {Focused()}");
        void Do(string verb)
        {
            player.Hold(verb);
            host.Step();
            player.Let(verb);
            host.Step();
        }

        // The ads question of a first start: its first answer has the focus.
        Until(() => ServicePlatform.Of(rt).Consent is HouseConsent { IsDialogOpen: true } && Focused() == "Yes", "the consent dialog");
        // Backing out of the first question neither closes it nor opens the settings under it.
        Do("back");
        Assert.True(ServicePlatform.Of(rt).Consent is HouseConsent { IsDialogOpen: true });
        Assert.DoesNotContain(rt.Scenes.LoadedScenes.SelectMany(sc => sc.Roots).SelectMany(r => r.GetComponentsInChildren<UISettings>()), p => p.SceneObject.ActiveInHierarchy);
        Do("press");
        Until(() => Focused() == "Play" && nav.Focused!.SceneObject.Parent?.Name == "Title", "the title's play button");
        Do("press");
        Until(() => Focused() == "Level0", "the level select on level 1");
        Do("press");
        // The very first level start opens the help pages; back closes them and leaves the start overlay's play button.
        Until(() => FindActive(rt, "Tutorial") != null && Focused() == "Next", "the help pages");
        Do("back");
        Until(() => Focused() == "Play" && nav.Focused!.SceneObject.Parent?.Name == "Start", "the start overlay");
        Do("press");
        Until(() => nav.Focused is { IsWorldObject: true }, "the level's objects");

        FocusOn("DropStone");
        Do("press");
        Until(() => events.Seen.Contains("Enemy turn left"), "the enemy to turn away");
        FocusOn("Cat0");
        Do("press");
        Until(() => App.instance.game.unlockLevel == 1 && FindActive(rt, "LevelWinUI") != null, "the win screen");
        Until(() => Focused() == "Next", "the win screen's next button");
        Assert.Equal(1, ((ISettingsStore)platform.Settings).GetInt("unlockLevel"));

        void FocusOn(string name)
        {
            // Left and right go through the level's objects in order: the player steps towards the one wanted.
            var wanted = nav.Reachable.First(t => t.SceneObject.Name == name);
            for (var i = 0; i < 8 && Focused() != name; i++)
                Do(wanted.ScreenBounds!.Value.Center.X < nav.Focused!.ScreenBounds!.Value.Center.X ? "left" : "right");
            Assert.Equal(name, Focused());
        }
    }

    private static SceneObject? FindActive(Runtime rt, string name)
    {
        foreach (var scene in rt.Scenes.LoadedScenes)
        foreach (var root in scene.Roots)
        {
            var found = Find(root, name);
            if (found != null) return found;
        }
        return null;

        static SceneObject? Find(SceneObject o, string name)
        {
            if (!o.ActiveInHierarchy) return null;
            if (o.Name == name) return o;
            foreach (var c in o.Children)
                if (Find(c, name) is { } f) return f;
            return null;
        }
    }
}
