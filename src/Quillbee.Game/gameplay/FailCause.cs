using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Clips;

namespace Quillbee.Gameplay;

/// <summary>What ended a lost level, in the order of the failure screen's lines.</summary>
public enum FailCauses
{
    none = 0,
    fell = 1,
    shot = 2,
    eaten = 3,
    drowned = 4,
    crushed = 5,
    spiked = 6,
    tooLight = 7,
    tooHeavy = 8,
    doorShut = 9,
    missed = 10,
    roadOpen = 11,
    hit = 12,
    missedPit = 13,
}

/// <summary>
/// Names the death a deadly collider deals ("…DieCollider"), so that the failure screen can say why. Over a
/// balance's gap the box decides: too light or too heavy. A cat that dies in water sinks into it, drawn behind
/// the water's picture. The first cause of a level is the one kept; a dead end (a level that can no longer be
/// won) ends the level at once with its cause.
/// </summary>
public class FailCause : Component
{
    private static readonly string[] NAMES =
        ["none", "fell", "shot", "eaten", "drowned", "crushed", "spiked", "tooLight", "tooHeavy", "doorShut", "missed", "roadOpen", "hit", "missedPit"];

    public FailCauses m_cause = FailCauses.fell;

    /// <summary>A balance over this collider: a death here is the box's weight's fault.</summary>
    public Level4Box? m_box;

    /// <summary>Water over this collider: once it is gone (drained), a death here is <see cref="m_dryCause"/>, and nothing sinks.</summary>
    public SceneObject? m_water;
    public FailCauses m_dryCause = FailCauses.spiked;

    /// <summary>How fast a cat that died here sinks (units per second), and how deep at most; 0 leaves it where it died.</summary>
    public float m_sink;
    public float m_sinkDepth = 1.2f;

    /// <summary>Sorting order the sinking cat is drawn at (behind the water's picture).</summary>
    public int m_sinkOrder = 13;

    private Player? _victim;
    private float _sunk;

    public FailCauses cause =>
        m_box != null ? (m_box.totalMass > Level4Box.BALL_MASS ? FailCauses.tooHeavy : FailCauses.tooLight)
        : Drained ? m_dryCause
        : m_cause;

    private bool Drained => m_water != null && !m_water.Exists();

    public static string NameOf(FailCauses c) => (uint)c < (uint)NAMES.Length ? NAMES[(int)c] : c.ToString();

    /// <summary>The cause a deadly collider deals: its <see cref="FailCause"/>, else a fall.</summary>
    public static FailCauses Of(SceneObject collider) => collider.GetComponent<FailCause>()?.cause ?? FailCauses.fell;

    /// <summary>Keeps the level's first cause of failure; later ones, and any after the level has ended, change nothing.</summary>
    public static void Report(Component from, FailCauses c)
    {
        var game = App.instance?.game;
        if (game?.level is not { } level || game.isLeveEnd || level.failCause != FailCauses.none || !OfLevel(from, level)) return;
        level.failCause = c;
        GameTrace.Report(from, "cause", NameOf(c));
    }

    /// <summary>The level can no longer be won: it is lost now, for this cause, unless it has already ended.</summary>
    public static void DeadEnd(Component from, FailCauses c)
    {
        var game = App.instance?.game;
        if (game?.level is not { } level || game.isLeveEnd || !OfLevel(from, level)) return;
        Report(from, c);
        GameTrace.Report(from, "deadEnd", NameOf(c));
        game.GameFailed(false);
    }

    /// <summary>
    /// Only the level being played decides: a level on its way out (its objects going after Replay, while the next
    /// one has already registered) says nothing about the next.
    /// </summary>
    private static bool OfLevel(Component from, Core.Level level) =>
        !from.SceneObject.IsDestroyPending && !from.SceneObject.IsDestroyed && from.SceneObject.Scene == level.SceneObject.Scene;

    /// <summary>The cat died here: it sinks, if this is water.</summary>
    internal void Take(Player cat)
    {
        if (m_sink <= 0f || Drained) return;
        _victim = cat;
        foreach (var r in cat.SceneObject.GetComponentsInChildren<VectorClip>()) r.SortingOrder = m_sinkOrder;
    }

    protected override void OnFrame()
    {
        if (_victim == null || !_victim.SceneObject.Exists() || _sunk >= m_sinkDepth) return;
        var step = MathF.Min(m_sink * Time.DeltaTime, m_sinkDepth - _sunk);
        _sunk += step;
        _victim.Transform.Position -= new Vector3(0, step, 0);
    }
}
