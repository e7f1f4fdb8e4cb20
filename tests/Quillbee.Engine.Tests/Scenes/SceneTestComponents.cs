/*
 * Supplies the components that the scene and template tests name in their JSON. Everything
 * receives the values and references, while Target and SpecialTarget record the calls made through
 * handler bindings, so a test can read back what arrived and where.
 */
using System.Numerics;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.Tests.Scenes;

/// <summary>
/// Calm is the default value, so a test that expects Angry can tell a written field from an
/// untouched one.
/// </summary>
internal enum Mood
{
    Calm,
    Angry,
}

// Scene files set these fields through reflection, which the compiler cannot see.
#pragma warning disable CS0649

/// <summary>A component with a field of every kind scene files can set.</summary>
internal sealed class Everything : Component
{
    public int m_int;
    public float m_float;
    public double m_double;
    public long m_long;
    public byte m_byte;
    public string m_text = "";
    /// <summary>
    /// Starts with text, so that a null from the file is visible as a change; m_maybe starts at 5
    /// for the same reason.
    /// </summary>
    public string? m_nullText = "not yet";
    public bool m_flag;
    public int? m_maybe = 5;
    public Vector2 m_v2;
    public Vector3 m_v3;
    public Color m_color;
    public Mood m_mood;
    public float[] m_floats = [];
    public List<string> m_names = new();
    public List<Vector2> m_points = new();
    public SceneObject? m_object;
    public Transform? m_transform;
    public Target? m_target;
    public List<Transform> m_transforms = new();
    public Target[] m_targets = [];
    public SceneObject? m_template;
    public Target? m_templateTarget;
    public Sprite? m_sprite;
    public List<Sprite> m_sprites = new();
    public SoundClip? m_sound;
    public Texture? m_texture;
    public Dictionary<string, int> m_table = new();
    public HandlerBinding? m_onClick;
    public List<HandlerBinding> m_handlers = new();
    public SceneObject? m_cleared;
    [SceneField] private int m_hidden;
    [SceneField] public string Label { get; set; } = "";

    /// <summary>
    /// Set in OnCreate and not computed on demand, because the tests need to know what m_target
    /// held at that moment.
    /// </summary>
    private bool _targetSetAtCreate;

    public int Hidden => m_hidden;
    public bool TargetSetAtCreate => _targetSetAtCreate;

    protected internal override void OnCreate() => _targetSetAtCreate = m_target != null;
}

#pragma warning restore CS0649

/// <summary>
/// Left unsealed so that SpecialTarget can stand in wherever a Target is expected.
/// </summary>
internal class Target : Component
{
    /// <summary>
    /// Kept per component and in call order, so two targets on one object can be told apart by
    /// their records.
    /// </summary>
    private readonly List<string> _calls = new();

    public IReadOnlyList<string> Calls => _calls;

    public void Click() => _calls.Add("click");

    public void Add(int n) => _calls.Add($"add {n}");

    public void Say(string text) => _calls.Add($"say {text}");
}

/// <summary>
/// Adds no members; its separate type is what lets a file pick it by name beside a plain Target.
/// </summary>
internal sealed class SpecialTarget : Target;
