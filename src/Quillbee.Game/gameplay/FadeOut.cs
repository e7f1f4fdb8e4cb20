using Quillbee.Engine;
using Quillbee.Engine.Drawing;

namespace Quillbee.Gameplay;

/// <summary>
/// Fades a sprite linearly from its starting alpha to nothing over <see cref="delaySecond"/> seconds of physics
/// steps, keeping its tint, and then removes its scene object.
/// </summary>
public class FadeOut : Component
{
    public float delaySecond = 5f;
    public SpriteRenderer? spriteRenderer;

    /// <summary>Alpha lost per physics step.</summary>
    [NotSceneData] public float fadeSpeed;

    protected override void OnFirstFrame()
    {
        var own = GetComponent<SpriteRenderer>();
        if (own != null) spriteRenderer = own;
        if (spriteRenderer != null) fadeSpeed = spriteRenderer.Color.A * Time.FixedDeltaTime / delaySecond;
    }

    protected override void OnPhysicsStep()
    {
        if (spriteRenderer == null) return;
        var color = spriteRenderer.Color;
        var alpha = color.A - fadeSpeed;
        spriteRenderer.Color = color.WithAlpha(alpha);
        if (alpha <= 0f) Destroy(SceneObject);
    }
}
