using System.Numerics;

namespace Quillbee.Engine.Physics;

/// <summary>
/// The project's physics setting: gravity and which layers collide. <see cref="CreateProject"/> holds the
/// project's own table; a runtime may register another instance in its services before the first body or
/// collider appears (tests do). Triggers obey the matrix too. Solid shapes take their layer masks when they are
/// built, so change the matrix before the level's colliders appear.
/// </summary>
public sealed class PhysicsSettings
{
    public const int LAYER_COUNT = 32;

    /// <summary>A mask that takes every layer (bit 31 included).</summary>
    public const int ALL_LAYERS = -1;

    // ---- the project table ------------------------------------------------------------------------

    private static readonly Vector2 GRAVITY = new(0f, -9.81f);

    /// <summary>
    /// Layer pairs that never touch. Every other pair collides. The balance's balls (layer 9) fall through the
    /// walkway over its box (layer 10) that the cat crosses on.
    /// </summary>
    private static readonly (int A, int B)[] IGNORED_LAYER_PAIRS = [(9, 10)];

    // ------------------------------------------------------------------------------------------------

    private readonly int[] _masks = new int[LAYER_COUNT];

    public PhysicsSettings()
    {
        Array.Fill(_masks, ALL_LAYERS);
    }

    public static PhysicsSettings CreateProject()
    {
        var settings = new PhysicsSettings { Gravity = GRAVITY };
        foreach (var (a, b) in IGNORED_LAYER_PAIRS) settings.IgnoreLayerCollision(a, b);
        return settings;
    }

    public Vector2 Gravity { get; set; } = GRAVITY;

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        Check(a);
        Check(b);
        if (ignore)
        {
            _masks[a] &= ~(1 << b);
            _masks[b] &= ~(1 << a);
        }
        else
        {
            _masks[a] |= 1 << b;
            _masks[b] |= 1 << a;
        }
    }

    public bool LayersCollide(int a, int b)
    {
        Check(a);
        Check(b);
        return (_masks[a] & (1 << b)) != 0;
    }

    /// <summary>The layers that a collider on <paramref name="layer"/> touches, as a bit mask.</summary>
    public int CollisionMask(int layer)
    {
        Check(layer);
        return _masks[layer];
    }

    private static void Check(int layer)
    {
        if (layer is < 0 or >= LAYER_COUNT) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }
}
