using System.Numerics;
using Quillbee.Engine.Clips;

namespace Quillbee.Engine.UI;

/// <summary>
/// Base of everything a canvas draws. <see cref="Color"/> is the scene's colour; <see cref="Tint"/> is what a
/// button's look multiplies in, so that pressing a button never overwrites the colour an animator or a screen set.
/// A graphic with <see cref="RaycastTarget"/> takes taps inside its rectangle.
/// </summary>
public abstract class Graphic : Component, IAlphaTarget
{
    [SceneField] public Color Color { get; set; } = Color.White;

    [SceneField] public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into the colour when drawn; set by the owning button's look.</summary>
    public Color Tint { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>()!;

    protected internal override void OnCreate()
    {
        if (SceneObject.GetComponent<RectTransform>() == null) RectTransform.AddInPlace(SceneObject);
    }

    /// <summary>Draws into <paramref name="sink"/>; <paramref name="localToWorld"/> maps the rect's space to screen pixels.</summary>
    public abstract void DrawUi(IUiDrawSink sink, in Matrix4x4 localToWorld, Color color);

    /// <summary>Maps the unit square onto <paramref name="r"/> in the rect's space, then to the world.</summary>
    protected static Matrix4x4 UnitTo(Drawing.Rect r, in Matrix4x4 localToWorld) =>
        Matrix4x4.CreateScale(r.Width, r.Height, 1) * Matrix4x4.CreateTranslation(r.X, r.Y, 0) * localToWorld;
}
