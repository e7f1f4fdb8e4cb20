using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.UI;

namespace Quillbee.Services;

/// <summary>
/// The persistent home of the desktop service stand-ins: it delivers their answers on the main thread, after
/// the latency they ask for (unscaled time, so a paused game still hears its ads), and it owns the overlay
/// canvas on which their cards and dialogs are drawn above every screen of the game.
/// </summary>
public sealed class ServiceHost : Component
{
    public const int OVERLAY_SORTING_ORDER = 900;
    public const string OBJECT_NAME = "ServiceHost";

    private readonly List<Pending> _pending = new();
    private readonly List<Pending> _due = new();
    private long _sequence;
    private Canvas? _canvas;

    private readonly record struct Pending(double Due, long Sequence, Action Action);

    /// <summary>The runtime's host, created by the game's boot.</summary>
    public static ServiceHost Of(Runtime runtime) => runtime.Services.Get<ServiceHost>();

    /// <summary>Creates the host in the persistent scene and registers it; the game's boot calls it once.</summary>
    public static ServiceHost Create(Runtime runtime)
    {
        var host = runtime.CreateObject(OBJECT_NAME, scene: runtime.Scenes.Persistent).AddComponent<ServiceHost>();
        runtime.Services.Add(host);
        return host;
    }

    public int PendingCount => _pending.Count;

    /// <summary>Answers delivered since the host was made: each is news from a service, something that happened.</summary>
    public long DeliveredCount { get; private set; }

    /// <summary>Runs <paramref name="action"/> on a later frame, once <paramref name="delaySeconds"/> of unscaled time have passed.</summary>
    public void Post(double delaySeconds, Action action) =>
        _pending.Add(new Pending(Time.UnscaledTimeSinceStart + Math.Max(0, delaySeconds), _sequence++, action));

    protected override void OnFrame()
    {
        if (_pending.Count == 0) return;
        var now = Time.UnscaledTimeSinceStart + 1e-6;
        _due.Clear();
        foreach (var p in _pending)
            if (p.Due <= now) _due.Add(p);
        if (_due.Count == 0) return;
        // Compacted by hand: a predicate capturing 'now' would allocate on every frame with something pending.
        var kept = 0;
        for (var i = 0; i < _pending.Count; i++)
            if (_pending[i].Due > now) _pending[kept++] = _pending[i];
        _pending.RemoveRange(kept, _pending.Count - kept);
        _due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        // Callbacks post to the pending list, never to this one, so it is walked as it stands.
        foreach (var p in _due)
        {
            DeliveredCount++;
            try
            {
                p.Action();
            }
            #pragma warning disable CA1031 // a logged boundary: a fault of one component, task or handler is logged and the game goes on
            catch (Exception e)
            #pragma warning restore CA1031
            {
                // A stand-in's fault must never take the game down; the platform would swallow it too.
                // One line for the player's terminal; the stack for a developer who asks for debug lines.
                Log.Error($"service callback failed: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
                Log.Debug(e.ToString());
            }
        }
    }

    /// <summary>A new full-screen layer over everything else; it takes every tap so the game below stays still.</summary>
    public SceneObject OpenOverlay(string name, Color dim)
    {
        var layer = OverlayUi.Rect(Canvas.SceneObject, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var image = layer.SceneObject.AddComponent<Image>();
        image.Color = dim;
        return layer.SceneObject;
    }

    /// <summary>The overlay layers now open, front last.</summary>
    public IReadOnlyList<SceneObject> Overlays => _canvas.Exists() ? _canvas!.SceneObject.Children : [];

    private Canvas Canvas
    {
        get
        {
            if (_canvas.Exists()) return _canvas!;
            var obj = SceneObject.CreateChild("Overlay");
            _canvas = obj.AddComponent<Canvas>();
            _canvas.SortingOrder = OVERLAY_SORTING_ORDER;
            return _canvas;
        }
    }
}
