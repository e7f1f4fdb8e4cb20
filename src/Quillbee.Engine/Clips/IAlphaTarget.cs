namespace Quillbee.Engine.Clips;

/// <summary>Something whose opacity an <see cref="Animator"/> can drive (UI images and labels).</summary>
public interface IAlphaTarget
{
    /// <summary>Opacity, 0 transparent to 1 opaque.</summary>
    float Alpha { get; set; }
}
