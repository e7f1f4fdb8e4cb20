using System.Diagnostics;
using Quillbee.Core;
using Quillbee.Desktop;
using Quillbee.Engine;
using Quillbee.Engine.Scenes;
using Quillbee.UI;
using Quillbee.Engine.Input;
using Quillbee.UI.Screens;

namespace Quillbee.Bench.Desktop;

/// <summary>
/// Watches one start of the real game in its window: the first presented frame of all, the first presented frame
/// of the title, then plays the player's way into each level of <see cref="LEVELS"/> in turn (Play, then the level's
/// button, called where a tap is handled: just before a step, as the input layer delivers it; back to the title
/// between them) and times each request until the level scene is active with its level controller registered, and
/// until the level's first presented frame. The first load is level 0 from a cold start; every other level follows,
/// and a repeat of level 0 shows what the first load alone hides.
/// </summary>
internal sealed class TitleProbe
{
    /// <summary>Time on the title before Play is pressed, and on the level select before the level is chosen.</summary>
    private const double TITLE_SECONDS = 1.0, SELECT_SECONDS = 0.5;

    private const double GIVE_UP_SECONDS = 60;

    /// <summary>The levels loaded, in order; the saves must have the highest one unlocked.</summary>
    public static readonly int[] LEVELS = [.. Enumerable.Range(0, Quillbee.Core.GameSettings.MAX_LEVEL), 0];

    private readonly QuillbeeGame _game;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private int _presented;
    private bool _titleReady;
    private double _titleAt = -1, _playAt = -1;
    private long _requestStamp, _activeStamp, _shownStamp;
    private int _requestTick, _activeTick, _requestFrame, _activeFrame, _shownFrame;
    private bool _registered;
    private int _load;
    private readonly List<double> _activeMs = new(), _shownMs = new();

    public TitleProbe(QuillbeeGame game)
    {
        _game = game;
        InputState.Of(game.Runtime).FrameBegan += BeforeStep;
        game.Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        game.FramePresented += OnPresented;
    }

    public DateTime FirstFrameUtc { get; private set; }
    public DateTime TitleFrameUtc { get; private set; }
    public double FirstFrameSinceProcessStart { get; private set; }
    public double TitleFrameSinceProcessStart { get; private set; }
    public int TitleFrames { get; private set; }
    public bool Done => _activeMs.Count == LEVELS.Length && _shownMs.Count == LEVELS.Length;
    public string? Failure { get; private set; }

    /// <summary>Per load of <see cref="LEVELS"/>: request to the level scene active, and to its first presented frame.</summary>
    public IReadOnlyList<double> RequestToActiveMs => _activeMs;
    public IReadOnlyList<double> RequestToShownMs => _shownMs;

    /// <summary>Steps and presented frames of the first load, level 0 from a cold start.</summary>
    public int StepsToActive { get; private set; }
    public int FramesToActive { get; private set; }
    public int FramesToShown { get; private set; }

    private Runtime Runtime => _game.Runtime;

    private void BeforeStep(InputState input)
    {
        // The title scene was built at the end of an earlier step; the step about to run hides the loading
        // screen and gives the title's components their first frame, so the frame it leads to is the title.
        if (!_titleReady && Runtime.Scenes.GetLoaded(GameBoot.TITLE_SCENE) is { IsLoaded: true }) _titleReady = true;
        if (_titleAt < 0) return;
        var now = _watch.Elapsed.TotalSeconds;
        if (_playAt < 0 && now - _titleAt >= TITLE_SECONDS)
        {
            if (Find<UITitle>() is not { } title)
            {
                Fail("no title panel in the title scene");
                return;
            }
            title.OnClickPlay();
            _playAt = now;
        }
        else if (_playAt >= 0 && _requestStamp == 0 && now - _playAt >= SELECT_SECONDS)
        {
            if (Find<UILevelSelect>() is not { } select)
            {
                Fail("no level select in the title scene");
                return;
            }
            _requestTick = Runtime.Time.FrameCount;
            _requestFrame = _presented;
            _requestStamp = Stopwatch.GetTimestamp();
            select.OnClickLvBtn(LEVELS[_load]);
        }
    }

    private void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        if (_requestStamp == 0 || _activeStamp != 0 || _load >= LEVELS.Length) return;
        if (scene.Name != GameBoot.LEVEL_SCENE_PREFIX + LEVELS[_load].ToString(System.Globalization.CultureInfo.InvariantCulture)) return;
        _activeStamp = Stopwatch.GetTimestamp();
        _activeTick = Runtime.Time.FrameCount;
        _activeFrame = _presented;
        _activeMs.Add(Stopwatch.GetElapsedTime(_requestStamp, _activeStamp).TotalMilliseconds);
        _registered = App.instance.game.level is { } level && level.SceneObject.Scene == scene;
        if (!_registered) Fail("the level scene became active without its level controller registered");
    }

    private void OnPresented(QuillbeeGame game)
    {
        _presented++;
        if (_presented == 1)
        {
            FirstFrameUtc = DateTime.UtcNow;
            FirstFrameSinceProcessStart = SinceProcessStart();
        }
        if (_titleReady && _titleAt < 0)
        {
            if (_load == 0)
            {
                TitleFrameUtc = DateTime.UtcNow;
                TitleFrameSinceProcessStart = SinceProcessStart();
                TitleFrames = _presented;
            }
            _titleAt = _watch.Elapsed.TotalSeconds;
        }
        if (_activeStamp != 0 && _shownStamp == 0 && _registered)
        {
            _shownStamp = Stopwatch.GetTimestamp();
            _shownFrame = _presented;
            _shownMs.Add(Stopwatch.GetElapsedTime(_requestStamp, _shownStamp).TotalMilliseconds);
            if (_load == 0)
            {
                StepsToActive = _activeTick - _requestTick;
                FramesToActive = _activeFrame - _requestFrame;
                FramesToShown = _shownFrame - _requestFrame;
            }
            if (++_load == LEVELS.Length)
            {
                game.Exit();
                return;
            }
            // Back to the title, to come in again the player's way.
            _titleReady = false;
            _titleAt = _playAt = -1;
            _requestStamp = _activeStamp = _shownStamp = 0;
            _registered = false;
            App.instance.game.ToTitle();
        }
        if (_watch.Elapsed.TotalSeconds > GIVE_UP_SECONDS) Fail("gave up waiting for the level");
    }

    private T? Find<T>() where T : class
    {
        if (Runtime.Scenes.GetLoaded(GameBoot.TITLE_SCENE) is not { } scene) return null;
        foreach (var root in scene.Roots)
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        return null;
    }

    private void Fail(string why)
    {
        Failure ??= why;
        _game.Exit();
    }

    private static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }
}
