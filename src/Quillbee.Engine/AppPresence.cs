using Quillbee.Engine.Audio;

namespace Quillbee.Engine;

/// <summary>
/// Whether the player is with the game. Two separate things: <see cref="IsHeld"/> (the window lost the focus:
/// scaled time and sounds stop until it is back) and <see cref="IsAway"/> (the app is in the background: the app
/// pause event has gone out to every component). Several sources can take the app away at once (the window, a
/// dialog of a platform service, a full-screen ad); the pause event goes out when the first of them leaves and the
/// resume event when the last of them is back, so that no source's return is taken for the app's.
/// </summary>
public sealed class AppPresence
{
    private readonly Runtime _runtime;
    private readonly List<string> _away = new();

    internal AppPresence(Runtime runtime) => _runtime = runtime;

    /// <summary>Scaled time and sounds are stopped for the host (the window lost the focus).</summary>
    public bool IsHeld { get; private set; }

    public bool IsAway => _away.Count > 0;

    /// <summary>The sources that have the app away right now, oldest first.</summary>
    public IReadOnlyList<string> AwaySources => _away;

    /// <summary>Stops (or starts again) scaled time and every sound; the game's own time scale is left as it is.</summary>
    public void Hold(bool held)
    {
        if (IsHeld == held) return;
        IsHeld = held;
        _runtime.Services.TryGet<ISoundBackend>()?.SetHeld(held);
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
