/*
 * Measures what 200 animated clips cost per frame beside the same parts drawn as plain sprites.
 * Run makes one clip with MakeClip and builds two scenes from it, each with its own host and sink;
 * Measure then steps a host and draws its renderers into that sink, timing the two halves apart.
 * Both scenes live for the whole run, so each round carries on from where the last one stopped.
 * The printed sprite counts come from each sink's last frame and must agree, or the ratio compares
 * unequal work.
 */
using System.Diagnostics;
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Drawing;

namespace Quillbee.Bench;

/// <summary>
/// Frame time of 200 animated clips of 12 parts each (runtime tick + drawing) against the same 2,400 parts
/// drawn as plain sprites, both into a sink that does a real sink's per-sprite work: four corners transformed
/// and appended to a vertex array. Rounds alternate so that both see the same machine state.
/// </summary>
public sealed class ClipBench : IBenchSuite
{
    /// <summary>
    /// CLIPS and PARTS size the sinks as well as the scenes, and Description repeats them in words,
    /// so change them together.
    /// </summary>
    private const int CLIPS = 200;
    private const int PARTS = 12;
    private const int SEQUENCE_FRAMES = 24;

    public string Name => "clips";
    public string Description => "200 animated clips of 12 parts against 2,400 plain sprites (frame time ratio)";

    public int Run(string[] args)
    {
        // Quick mode only lowers the defaults; a count given on the command line wins in either
        // mode.
        var frames = Option(args, "--frames", BenchMode.Count(600, 20));
        var rounds = Option(args, "--rounds", BenchMode.Count(7, 1));
        var data = MakeClip();

        var clips = ClipScene(data);
        var sprites = SpriteScene(data);
        var clipRuns = new List<Result>();
        var spriteRuns = new List<Result>();

        Measure(clips, frames); // warm-up: JIT, caches, tiered compilation
        Measure(sprites, frames);
        for (var r = 0; r < rounds; r++)
        {
            clipRuns.Add(Measure(clips, frames));
            spriteRuns.Add(Measure(sprites, frames));
        }

        var clipFrame = Median(clipRuns.Select(r => r.Frame));
        var spriteFrame = Median(spriteRuns.Select(r => r.Frame));
        var clipDraw = Median(clipRuns.Select(r => r.Draw));
        var spriteDraw = Median(spriteRuns.Select(r => r.Draw));
        // A Result holds its window's total bytes, so the sum is divided by every measured frame,
        // 600 x 7 = 4,200 in a full run. The warm-up results were never put in the lists.
        double PerFrame(List<Result> runs) => runs.Sum(r => r.Bytes) / (double)(frames * rounds);
        Console.WriteLine($"clips: {CLIPS} clips x {PARTS} parts, {frames} frames x {rounds} rounds (medians)");
        Console.WriteLine($"  animated clips  {clipFrame,8:F1} us/frame (drawing {clipDraw:F1})  {clips.Sink.LastCount} sprites, {PerFrame(clipRuns):F1} bytes allocated/frame");
        Console.WriteLine($"  plain sprites   {spriteFrame,8:F1} us/frame (drawing {spriteDraw:F1})  {sprites.Sink.LastCount} sprites, {PerFrame(spriteRuns):F1} bytes allocated/frame");
        // The target is printed for the reader only; the exit code is 0 whatever the ratio.
        Console.WriteLine($"  ratio clips / sprites: frame {clipFrame / spriteFrame:F3} (target <= 1.2), drawing alone {clipDraw / spriteDraw:F3}");
        return 0;
    }

    private static Result Measure(Scenario s, int frames)
    {
        // Looked up before the clock starts, so that finding the service counts in neither half.
        var registry = s.Host.Runtime.Services.Get<RendererRegistry>();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        long tick = 0, draw = 0;
        for (var f = 0; f < frames; f++)
        {
            var t0 = Stopwatch.GetTimestamp();
            s.Host.Step();
            var t1 = Stopwatch.GetTimestamp();
            s.Sink.Begin();
            // Asked for inside the timed part, so whatever the registry does to order its
            // renderers counts as drawing.
            var list = registry.InDrawingOrder();
            for (var i = 0; i < list.Count; i++) list[i].Draw(s.Sink);
            var t2 = Stopwatch.GetTimestamp();
            tick += t1 - t0;
            draw += t2 - t1;
        }
        // Stopwatch ticks to microseconds per frame: 6,000,000 ticks at 10,000,000 a second over
        // 600 frames give 1,000. The multiplication by 1e6 comes first and makes the sum floating
        // point, so no fraction is cut off.
        static double Micros(long ticks, int frames) => ticks * 1e6 / Stopwatch.Frequency / frames;
        return new Result(Micros(tick + draw, frames), Micros(draw, frames), GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    /// <summary>
    /// Frame and Draw are microseconds per frame, and Frame includes Draw; Bytes is the total of
    /// the window, stepping and drawing together.
    /// </summary>
    private readonly record struct Result(double Frame, double Draw, long Bytes);

    private static Scenario ClipScene(VectorClipData data)
    {
        var host = new HeadlessHost();
        for (var i = 0; i < CLIPS; i++)
        {
            var obj = host.Runtime.CreateObject($"Clip{i}");
            obj.Transform.LocalPosition = Spot(i);
            // SpriteScene spreads its groups over the same seven sorting orders, so that both
            // scenes give the registry the same layers to order.
            var clip = new VectorClip { m_clip = data, SortingOrder = i % 7 };
            obj.AddComponent(clip);
            clip.GotoAndPlay(i % SEQUENCE_FRAMES); // out of step, as characters are
        }
        return new Scenario(host, new VertexSink(CLIPS * PARTS));
    }

    /// <summary>The same parts as plain sprites: one object per part, placed as the clip's frame 0 places it.</summary>
    private static Scenario SpriteScene(VectorClipData data)
    {
        var host = new HeadlessHost();
        // Only frame 0 is read: the sprites never move, so the gap between the scenes is the price
        // of animation and of the clip component.
        var frame = data.Sequences[0].Frames[0];
        for (var i = 0; i < CLIPS; i++)
        {
            var root = host.Runtime.CreateObject($"Group{i}");
            root.Transform.LocalPosition = Spot(i);
            foreach (var p in frame.Placements)
            {
                // Each part is a child of its group, so its world matrix combines two transforms,
                // as a part placed inside a clip does.
                var part = root.CreateChild(p.Part.Name);
                part.Transform.LocalPosition = new Vector3(p.X, p.Y, 0);
                part.Transform.LocalEulerAngles = new Vector3(0, 0, p.Rotation);
                part.Transform.LocalScale = new Vector3(p.ScaleX, p.ScaleY, 1);
                part.AddComponent(new PlainSprite { Sprite = p.Part, Color = p.Color, SortingOrder = i % 7 });
            }
        }
        return new Scenario(host, new VertexSink(CLIPS * PARTS));
    }

    /// <summary>
    /// A grid 20 wide and centred near the origin: 45 gives column 5 and row 2, so (-5, -3). The
    /// division of i by 20 is meant to be whole.
    /// </summary>
    private static Vector3 Spot(int i) => new(i % 20 - 10, i / 20 - 5, 0);

    /// <summary>A walking figure: 12 parts swinging on a 24-frame loop.</summary>
    private static VectorClipData MakeClip()
    {
        var atlas = new Texture("bench", 256, 256);
        var parts = new Sprite[PARTS];
        // Atlas cells are 64 pixels square, four to a row, and each part fills 60 x 40 of its own:
        // part 5 starts at (64, 64), part 11 at (192, 128).
        for (var i = 0; i < PARTS; i++)
            parts[i] = new Sprite($"bench/part{i}", atlas, new RectInt(i % 4 * 64, i / 4 * 64, 60, 40), new Vector2(0.5f, 0.2f));
        var frames = new ClipFrame[SEQUENCE_FRAMES];
        for (var f = 0; f < SEQUENCE_FRAMES; f++)
        {
            // One full turn over the 24 frames: frame 6 is a quarter turn, and a frame 24 would
            // equal frame 0. The swings use whole multiples of the phase, so the loop closes
            // without a jump.
            var phase = f / (float)SEQUENCE_FRAMES * MathF.Tau;
            var placements = new ClipPlacement[PARTS];
            for (var i = 0; i < PARTS; i++)
                placements[i] = new ClipPlacement(i, parts[i], 0.1f * i - 0.5f, 0.05f * MathF.Sin(phase + i), 20f * MathF.Sin(phase * 2 + i),
                    1f, 1f + 0.05f * MathF.Cos(phase), new Color(1, 1, 1, 1));
            frames[f] = new ClipFrame(placements);
        }
        return new VectorClipData("bench", 30, atlas, parts, [new ClipSequence("walk", true, frames)]);
    }

    /// <summary>
    /// Takes the middle of the sorted values, index 3 of 7; for an even count it is the upper of
    /// the two middle ones. An empty sequence would throw, which Option prevents by refusing a
    /// round count below 1.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Reads the number that follows name. A missing option, a missing or unreadable number, zero
    /// and negatives all give the fallback, so Run never divides by zero frames.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    private sealed record Scenario(HeadlessHost Host, VertexSink Sink);

    /// <summary>The least a sprite renderer does: its sprite at its object's placement.</summary>
    private sealed class PlainSprite : Renderer
    {
        public Sprite? Sprite;

        public override void Draw(IDrawSink sink)
        {
            if (Sprite != null) sink.DrawSprite(Sprite, Transform.LocalToWorld, Color);
        }
    }

    /// <summary>Does what a batching sink does per sprite before the GPU: corners, texture coordinates, packed colour.</summary>
    private sealed class VertexSink(int capacity) : IDrawSink
    {
        /// <summary>
        /// Allocated once and overwritten each frame, so the sink adds nothing to the bytes
        /// measured.
        /// </summary>
        private readonly Vertex[] _vertices = new Vertex[capacity * 4];
        private int _count;

        /// <summary>
        /// Keeps its value until the next Begin, which is why Run can read it after the last
        /// measured frame.
        /// </summary>
        public int LastCount => _count / 4;

        public void Begin() => _count = 0;

        public void DrawSprite(Sprite sprite, in Matrix4x4 world, Color tint)
        {
            // A sprite that does not fit whole is dropped, so LastCount stops at the capacity
            // instead of the array overflowing.
            if (_count + 4 > _vertices.Length) return;
            var b = sprite.LocalBounds;
            var rect = sprite.Rect;
            var tex = sprite.Texture;
            // Pixels to 0..1 across the texture; the cast avoids whole-number division. Part 5 of
            // the bench atlas, 60 x 40 at (64, 64) in 256 x 256, gives u from 0.25 to 0.484 and v
            // from 0.25 to 0.406.
            float u0 = rect.X / (float)tex.Width, v0 = rect.Y / (float)tex.Height;
            float u1 = (rect.X + rect.Width) / (float)tex.Width, v1 = (rect.Y + rect.Height) / (float)tex.Height;
            var colour = Pack(tint);
            // The corners run round the rectangle from its lowest X and Y. The low Y edge takes
            // v1, the larger v, because texture rows count the opposite way to the bounds' Y.
            _vertices[_count++] = new Vertex(Vector2.Transform(new Vector2(b.X, b.Y), world), new Vector2(u0, v1), colour);
            _vertices[_count++] = new Vertex(Vector2.Transform(new Vector2(b.XMax, b.Y), world), new Vector2(u1, v1), colour);
            _vertices[_count++] = new Vertex(Vector2.Transform(new Vector2(b.XMax, b.YMax), world), new Vector2(u1, v0), colour);
            _vertices[_count++] = new Vertex(Vector2.Transform(new Vector2(b.X, b.YMax), world), new Vector2(u0, v0), colour);
        }

        /// <summary>
        /// Multiplies the colour by its alpha and packs it with red in the lowest byte and alpha in
        /// the highest. White at alpha 0.5 makes all four bytes 128, so 0x80808080.
        /// </summary>
        private static uint Pack(Color c)
        {
            // Clamping keeps a value above 1 from spilling into the next byte; adding 0.5 rounds
            // to nearest, as the cast alone would cut down.
            static uint B(float f) => (uint)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);
            var a = c.A;
            return B(c.R * a) | B(c.G * a) << 8 | B(c.B * a) << 16 | B(a) << 24;
        }

        private readonly record struct Vertex(Vector2 Position, Vector2 Uv, uint Colour);
    }
}
