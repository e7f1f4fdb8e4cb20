using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Physics;

namespace Quillbee.Gameplay;

/// <summary>
/// Shatters a sprite: cuts its texture into a random grid of (n + 1)² rectangles, replaces the sprite with one
/// physics fragment per rectangle, pushes every fragment towards the centre (their colliders then knock them
/// about) and lets each fade out. Cut i across lies in band 2i + 2 of 2n + 1 equal bands, so the cuts always
/// increase and no fragment is empty. Each fragment is placed where its part of the picture was drawn (through the
/// crasher's transform and the sprite's pivot), so the picture does not move as it breaks.
/// </summary>
public class Crasher : Component
{
    /// <summary>Drawing order of fragments inside their layer: in front of the level's own sprites.</summary>
    private const int FRAGMENT_ORDER = 100;

    private const float PIXELS_PER_UNIT = 100f;

    /// <summary>The sprite to shatter; its texture must hold only this sprite.</summary>
    public Sprite? sprite;

    public string layerName = "Fragment";
    public string? sortingLayerName;
    public int splitPoint = 3;
    public float forceMultiply = 50f;
    public float delaySecond = 5f;
    public int seed;

    [NotSceneData] public float spriteWidth;
    [NotSceneData] public float spriteHeight;
    [NotSceneData] public List<SceneObject> fragments = new();

    public void Crash()
    {
        if (sprite == null) return;
        if (splitPoint < 0)
        {
            Log.Error($"{this}: splitPoint {splitPoint} is negative; the sprite is left whole");
            return;
        }
        spriteWidth = sprite.Texture.Width;
        spriteHeight = sprite.Texture.Height;
        var splits = RandomSplits();
        GetFragments(sprite.Texture, splits);
        foreach (var fragment in fragments) Ejection(fragment);
        GameTrace.Report(this, "crash", "");
        Destroy(SceneObject);
    }

    /// <summary>Cut i lies in band 2i + 2 of 2n + 1, across (x) and up (y); each draw has a generator of its own.</summary>
    public Vector2[] RandomSplits()
    {
        var n = Math.Max(splitPoint, 0);
        var c = 2 * n + 1;
        var bw = spriteWidth / c;
        var bh = spriteHeight / c;
        var splits = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var x = NextUnit() * bw + (2 * i + 2) * bw;
            var y = NextUnit() * bh + (2 * i + 2) * bh;
            splits[i] = new Vector2(x, y);
        }
        return splits;
    }

    public void GetFragments(Texture texture, Vector2[] splits)
    {
        var n = splits.Length;
        float w = spriteWidth, h = spriteHeight;
        var xs = new float[n + 2];
        var ys = new float[n + 2];
        for (var i = 0; i < n; i++)
        {
            xs[i + 1] = splits[i].X;
            // Taken from the top: the rows come out mirrored, the bottom row the thin one.
            ys[i + 1] = h - splits[i].Y;
        }
        xs[n + 1] = w;
        ys[n + 1] = h;
        var sort = new Sort<float>();
        sort.QuickSort(xs, 0, n);
        sort.QuickSort(ys, 0, n);

        var scale = Transform.LocalScale;
        var ppu = sprite?.PixelsPerUnit ?? PIXELS_PER_UNIT;
        var pivot = (sprite?.Pivot ?? new Vector2(0.5f, 0.5f)) * new Vector2(w, h);
        for (var i = 0; i <= n; i++)
        for (var j = 0; j <= n; j++)
        {
            // Pixel edges are rounded so that neighbouring fragments share them and the grid covers the texture.
            var x0 = (int)MathF.Round(xs[i]);
            var x1 = (int)MathF.Round(xs[i + 1]);
            var y0 = (int)MathF.Round(ys[j]);
            var y1 = (int)MathF.Round(ys[j + 1]);
            if (x1 <= x0 || y1 <= y0) continue;
            // Sprite rectangles count rows from the top of the texture.
            var rect = new RectInt(x0, texture.Height - y1, x1 - x0, y1 - y0);
            var piece = new Sprite("Fragment", texture, rect, Vector2.Zero, ppu);
            // The piece's pivot is its bottom-left corner: it goes where that pixel of the whole sprite was.
            var corner = Transform.TransformPoint(new Vector3((x0 - pivot.X) / ppu, (y0 - pivot.Y) / ppu, 0));
            var fragment = CreateFragment(piece, new Vector2(corner.X, corner.Y));
            if (scale != Vector3.One) fragment.Transform.LocalScale = new Vector3(scale.X, scale.Y, 1);
            fragments.Add(fragment);
        }
    }

    /// <summary>Pushes a fragment towards the crasher's position, harder the farther out its middle lies.</summary>
    public void Ejection(SceneObject fragment)
    {
        var body = fragment.GetComponent<Body2D>();
        if (body == null) return;
        var middle = fragment.Transform.Position;
        if (fragment.GetComponent<SpriteRenderer>()?.Sprite is { } piece)
            middle = fragment.Transform.TransformPoint(new Vector3(piece.LocalBounds.Center, 0));
        var d = Transform.Position - middle;
        body.ApplyImpulse(forceMultiply * new Vector2(d.X, d.Y));
    }

    public SceneObject CreateFragment(Sprite piece, Vector2 position)
    {
        var obj = Runtime.CreateObject("Fragment", SceneObject.Parent, SceneObject.Scene);
        var layer = GameLayers.NameToLayer(layerName);
        if (layer < 0) Log.Error($"{this}: no physics layer named '{layerName}'; the fragment stays on the default layer");
        else obj.Layer = layer;
        obj.Transform.Position = new Vector3(position, 0);
        var renderer = new SpriteRenderer
        {
            Sprite = piece,
            SortingLayer = sortingLayerName ?? GetComponent<SpriteRenderer>()?.SortingLayer ?? "Default",
            SortingOrder = FRAGMENT_ORDER,
        };
        obj.AddComponent(renderer);
        obj.AddComponent<Body2D>();
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = piece.Size;
        box.Offset = piece.Size * 0.5f; // the pivot is the bottom-left corner
        obj.AddComponent(new FadeOut { delaySecond = delaySecond });
        return obj;
    }

    /// <summary>
    /// A fresh generator per draw, seeded from <see cref="seed"/> and the clock so that cuts differ between
    /// plays; the clock is the runtime's wall clock, so a headless replay cuts the same way.
    /// </summary>
    private float NextUnit()
    {
        var ticks = unchecked((int)(Time.UtcNow.Ticks & 0xFFFFFFFF));
        var random = new Random(unchecked(seed + ticks));
        seed++;
        return (float)random.NextDouble();
    }
}
