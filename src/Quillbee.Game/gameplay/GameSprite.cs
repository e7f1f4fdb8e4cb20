using Quillbee.Engine;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Drawing;

namespace Quillbee.Gameplay;

/// <summary>Orders sprites by depth and sets their drawing order, on a sprite renderer or else on a clip.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1036", Justification = "Components are equal only to themselves; depth order is for sorting, not equality.")]
public class GameSprite : Component, IComparable
{
    private SpriteRenderer? _spriteRenderer;
    private VectorClip? _swfClip;

    protected override void OnCreate()
    {
        _spriteRenderer = GetComponent<SpriteRenderer>();
        _swfClip = GetComponent<VectorClip>();
    }

    /// <summary>By world z; <paramref name="other"/> must be a <see cref="GameSprite"/>.</summary>
    public int CompareTo(object? other)
    {
        if (other is not GameSprite sprite) throw new InvalidCastException($"a {nameof(GameSprite)} compares only with another {nameof(GameSprite)}, not {other?.GetType().Name ?? "null"}");
        return Transform.Position.Z.CompareTo(sprite.Transform.Position.Z);
    }

    public void SetOrderLayer(int order)
    {
        if (_spriteRenderer != null) _spriteRenderer.SortingOrder = order;
        else if (_swfClip != null) _swfClip.SortingOrder = order;
    }
}
