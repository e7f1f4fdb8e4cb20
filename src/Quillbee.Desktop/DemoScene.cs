using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.UI;

namespace Quillbee.Desktop;

/// <summary>
/// The drawing check scene, built in code: sprites in two sorting layers (the later layer wins even against a
/// higher order), a half-transparent tinted sprite, a sprite mirrored by a negative scale, a UI image over the
/// world, a button, Latin and Chinese labels, and two sprites cut from one large picture, one drawn small and one
/// larger, so that both the picture's half-size copy and the picture itself are drawn. The places and colours are
/// public so that a screenshot can be checked against them; a canvas unit is a hundredth of a world unit at every
/// window size.
/// </summary>
public static class DemoScene
{
    public static readonly Color BACKGROUND = new(0.2f, 0.3f, 0.5f);
    public static readonly Color GROUND = new(0.2f, 0.6f, 0.25f);
    public static readonly Color RED = new(0.9f, 0.1f, 0.1f);
    public static readonly Color BLUE = new(0.1f, 0.2f, 0.9f);
    public static readonly Color TINT = new(1f, 1f, 0f, 0.5f);
    public static readonly Color MAGENTA = new(1f, 0f, 1f);
    public static readonly Color CYAN = new(0f, 1f, 1f);
    public static readonly Color UI_PATCH = new(1f, 1f, 1f);
    public static readonly Color BUTTON = new(1f, 0.6f, 0.1f);

    /// <summary>Centres of the 2×2 squares, in world units.</summary>
    public static readonly Vector2 RED_AT = new(-5, 1), BLUE_AT = new(-4, 0), TINT_AT = new(0, 1);

    /// <summary>Centre of the 2×1 mirrored sprite: magenta on its right half after mirroring, cyan on its left.</summary>
    public static readonly Vector2 FLIP_AT = new(4, 1);

    /// <summary>The UI patch's centre in canvas units from the canvas centre (0.6 units on a side).</summary>
    public static readonly Vector2 PATCH_AT = new(-350, -50);

    /// <summary>
    /// The large picture: <see cref="LARGE_SIZE"/> texels square, grey but for its top-left corner of 400×400 texels,
    /// four 200-texel squares (<see cref="QUADRANTS"/>: top left, top right, bottom left, bottom right), which both
    /// sprites show. The far one (1 unit) is at most a fifth of a texel per pixel at every window size, so it takes
    /// the half-size copy; the near one (2.5 units) is 0.42 texels per pixel 720 pixels high (half-size copy) and 0.63
    /// at 1080 (the picture itself, which then replaces the copy within the frame).
    /// </summary>
    public const int LARGE_SIZE = 2000;
    public static readonly Color[] QUADRANTS = [new(0.95f, 0.55f, 0.1f), new(0.1f, 0.75f, 0.35f), new(0.55f, 0.2f, 0.8f), new(0.95f, 0.9f, 0.2f)];
    public static readonly Vector2 FAR_AT = new(6.3f, 1), NEAR_AT = new(6.3f, -1.8f);
    public const float FAR_SIZE = 1, NEAR_SIZE = 2.5f;

    /// <summary>
    /// The whole large picture (a second one made alike), <see cref="WHOLE_SIZE"/> units square: a tenth of a texel per
    /// pixel or less, so it goes to the GPU as a copy made to the size it is drawn.
    /// </summary>
    public static readonly Vector2 WHOLE_AT = new(-7.8f, 2.6f);
    public const float WHOLE_SIZE = 1.8f;

    public const string LATIN = "Quillbee: rescue the cat!";
    public const string CHINESE = "星期一 休息日";
    public const string QUESTION_MARKS = "??? ???";

    /// <summary>The looping tone the scene plays, so that a run with a sound device can be heard (and recorded).</summary>
    public const int TONE_HZ = 440;
    public const float TONE_VOLUME = 0.5f;

    /// <summary>Builds the scene; <paramref name="largePicture"/> false leaves out the large pictures (16 MB each, made in code).</summary>
    public static void Build(Runtime runtime, IAssetStore? assets, bool largePicture = true)
    {
        var camObj = runtime.CreateObject("Main Camera");
        camObj.Tag = Camera.MAIN_TAG;
        camObj.Transform.Position = new Vector3(0, 0, -10);
        camObj.AddComponent<Camera>().BackgroundColor = BACKGROUND;

        var white = new Texture("demo-white", 8, 8);
        Fill(white, 0, 8, Color.White);
        var whiteSquare = new Sprite("demo-square", white, new RectInt(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 4); // 2×2 units
        Sprite("Ground", runtime, whiteSquare, new Vector3(0, -4.4f, 0), new Vector3(20, 1, 1), "Background", 0, GROUND);
        Sprite("Red", runtime, whiteSquare, new Vector3(RED_AT, 0), Vector3.One, "Default", 100, RED);
        Sprite("Blue", runtime, whiteSquare, new Vector3(BLUE_AT, 0), Vector3.One, "TopLayer", -100, BLUE);
        Sprite("Tinted", runtime, whiteSquare, new Vector3(TINT_AT, 0), Vector3.One, "Default", 0, TINT);

        var halves = new Texture("demo-halves", 16, 8);
        Fill(halves, 0, 8, MAGENTA);
        Fill(halves, 8, 16, CYAN);
        var flipSprite = Engine.Drawing.Sprite.FromTexture(halves, 8); // 2×1 units
        Sprite("Mirrored", runtime, flipSprite, new Vector3(FLIP_AT, 0), new Vector3(-1, 1, 1), "Default", 0, Color.White);

        if (largePicture)
        {
            var large = LargePicture();
            var corner = new RectInt(0, 0, 400, 400);
            Sprite("Far", runtime, new Sprite("demo-far", large, corner, new Vector2(0.5f, 0.5f), 400 / FAR_SIZE), new Vector3(FAR_AT, 0), Vector3.One, "Default", 1, Color.White);
            Sprite("Near", runtime, new Sprite("demo-near", large, corner, new Vector2(0.5f, 0.5f), 400 / NEAR_SIZE), new Vector3(NEAR_AT, 0), Vector3.One, "Default", 2, Color.White);
            // A picture of its own: one that other sprites draw larger keeps its larger copy for this draw too.
            Sprite("Whole", runtime, new Sprite("demo-whole", LargePicture(), new RectInt(0, 0, LARGE_SIZE, LARGE_SIZE), new Vector2(0.5f, 0.5f), LARGE_SIZE / WHOLE_SIZE),
                new Vector3(WHOLE_AT, 0), Vector3.One, "Default", 3, Color.White);
        }

        // Pictures of the game, when the content has them, show that real art loads; the checks do not rely on them.
        var x = -7.5f;
        foreach (var name in new[] { "cat", "coin", "stone", "axe" })
        {
            if (assets?.Find<Sprite>(name) is not { } art) continue;
            Sprite("Art " + name, runtime, art, new Vector3(x, -2.4f, 0), Vector3.One, "Foreground", 0, Color.White);
            x += 2.5f;
        }

        var samples = new short[44100 / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = (short)(MathF.Sin(2 * MathF.PI * TONE_HZ * i / 44100f) * 12000);
        var tone = runtime.CreateObject("Tone").AddComponent<SoundSource>();
        tone.Clip = new SoundClip("demo-tone", samples, 1, 44100);
        tone.Loop = true;
        tone.Volume = TONE_VOLUME;
        tone.Play();

        var canvas = runtime.CreateObject("Canvas").AddComponent<Canvas>();
        var root = canvas.SceneObject;
        Rect(runtime, root, "Patch", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), PATCH_AT, new Vector2(60, 60))
            .SceneObject.AddComponent<Image>().Color = UI_PATCH;

        var button = Rect(runtime, root, "Play", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f), new Vector2(0, 140), new Vector2(360, 120));
        button.SceneObject.AddComponent<Image>().Color = BUTTON;
        var b = button.SceneObject.AddComponent<Button>();
        b.Clicked += _ => Log.Info("demo: play pressed");
        Label(runtime, button.SceneObject, "Label", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, "Play", 64, new Color(0.15f, 0.1f, 0.05f));

        Label(runtime, root, "Latin", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -40), new Vector2(760, 90), LATIN, 56, Color.White)
            .Alignment = TextAnchor.MiddleLeft;
        Label(runtime, root, "Chinese", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(520, 90), CHINESE, 72, Color.White)
            .Alignment = TextAnchor.MiddleRight;
        Label(runtime, root, "Marks", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -150), new Vector2(520, 90), QUESTION_MARKS, 72, Color.White)
            .Alignment = TextAnchor.MiddleRight;
    }

    private static void Sprite(string name, Runtime runtime, Sprite sprite, Vector3 at, Vector3 scale, string layer, int order, Color color)
    {
        var o = runtime.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingLayer = layer;
        r.SortingOrder = order;
        r.Color = color;
    }

    private static RectTransform Rect(Runtime runtime, SceneObject parent, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 at, Vector2 size) =>
        UiLayout.Rect(runtime, parent, name, min, max, pivot, at, size);

    private static TextLabel Label(Runtime runtime, SceneObject parent, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 at, Vector2 size,
        string text, float fontSize, Color color)
    {
        var label = Rect(runtime, parent, name, min, max, pivot, at, size).SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        return label;
    }

    private static Texture LargePicture()
    {
        var px = new byte[LARGE_SIZE * LARGE_SIZE * 4];
        for (var y = 0; y < LARGE_SIZE; y++)
        for (var x = 0; x < LARGE_SIZE; x++)
        {
            var c = x < 400 && y < 400 ? QUADRANTS[(y < 200 ? 0 : 2) + (x < 200 ? 0 : 1)] : new Color(0.5f, 0.5f, 0.5f);
            var i = (y * LARGE_SIZE + x) * 4;
            px[i] = (byte)(c.R * 255);
            px[i + 1] = (byte)(c.G * 255);
            px[i + 2] = (byte)(c.B * 255);
            px[i + 3] = 255;
        }
        var texture = new Texture("demo-large", LARGE_SIZE, LARGE_SIZE, px);
        texture.PrepareHalfSize();
        return texture;
    }

    private static void Fill(Texture t, int x0, int x1, Color c)
    {
        for (var y = 0; y < t.Height; y++)
        for (var x = x0; x < x1; x++)
            t.SetPixel(x, y, c);
    }
}
