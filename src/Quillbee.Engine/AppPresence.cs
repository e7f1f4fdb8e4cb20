using Quillbee.Engine.Audio;

namespace Quillbee.Engine;

/// <summary>
/// Whether the player is with the game. Two separate things: <see cref="IsHeld"/> (the window lost the focus, or
/// a panel is open over a level: scaled time and sounds stop until it is back) and <see cref="IsAway"/> (the app is in the background: the app
/// pause event has gone out to every component). Several sources can take the app away at once (the window, a
/// dialog of a platform service, a full-screen ad); the pause event goes out when the first of them leaves and the
/// resume event when the last of them is back, so that no source's return is taken for the app's.
/// </summary>
public sealed class AppPresence
{
    /// <summary>The hold of the window itself (the focus lost), the one <see cref="Hold(bool)"/> sets.</summary>
    public const string WINDOW = "window";

    private readonly Runtime _runtime;
    private readonly List<string> _away = new();
    private readonly List<string> _holds = new();

    internal AppPresence(Runtime runtime) => _runtime = runtime;

    /// <summary>Scaled time and sounds are stopped: the window lost the focus, or the game holds itself (a panel over a level).</summary>
    public bool IsHeld => _holds.Count > 0;

    /// <summary>What holds the game right now, oldest first.</summary>
    public IReadOnlyList<string> HoldSources => _holds;

    public bool IsAway => _away.Count > 0;

    /// <summary>The sources that have the app away right now, oldest first.</summary>
    public IReadOnlyList<string> AwaySources => _away;

    /// <summary>Stops (or starts again) scaled time and every sound for the window; the game's own time scale is left as it is.</summary>
    public void Hold(bool held) => Hold(WINDOW, held);

    /// <summary>
    /// Holds the game for <paramref name="source"/> (or lets go of it): time and sounds stop with the first hold and
    /// go on when the last is let go, so the window's return does not start a level that a panel still holds.
    /// </summary>
    public void Hold(string source, bool held)
    {
        var was = IsHeld;
        if (held)
        {
            if (_holds.Contains(source)) return;
            _holds.Add(source);
        }
        else if (!_holds.Remove(source))
        {
            return;
        }
        if (IsHeld != was) _runtime.Services.TryGet<ISoundBackend>()?.SetHeld(IsHeld);
    }

    /// <summary>
    /// Marks the app as taken away by <paramref name="source"/> (or back from it). Raises the app pause event
    /// (<see cref="Runtime.RaiseAppPause"/>) when this makes the app away, and the resume event when this was the
    /// last source away; a source that is already away (or already back) changes nothing.
    /// </summary>
    public void SetAway(string source, bool away)
    {
        var was = IsAway;
        if (away)
        {
            if (_away.Contains(source)) return;
            _away.Add(source);
        }
        else if (!_away.Remove(source))
        {
            return;
        }
        if (IsAway != was) _runtime.RaiseAppPause(IsAway);
    }
}
