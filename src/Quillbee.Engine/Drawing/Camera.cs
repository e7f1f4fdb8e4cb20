using System.Numerics;

namespace Quillbee.Engine.Drawing;

/// <summary>
/// An orthographic camera looking along its forward axis (+z in its own space), with y up. The view is
/// <see cref="OrthographicSize"/> × 2 world units high (10.8 by default) and as wide as <see cref="Screen.ViewRect"/>
/// makes it, so a wider window shows more of the world sideways and nothing is stretched. A camera with a
/// <see cref="PlayArea"/> sizes and places its view to show that whole area instead.
/// Points: world (units), viewport (0–1 across the view, bottom-left origin), screen (pixels, bottom-left origin);
/// z is the distance along the camera's forward axis in every space.
/// </summary>
public sealed class Camera : Component
{
    public const float DEFAULT_ORTHOGRAPHIC_SIZE = 5.4f;
    public const string MAIN_TAG = "MainCamera";

    [SceneField] public float OrthographicSize { get; set; } = DEFAULT_ORTHOGRAPHIC_SIZE;

    [SceneField] public float NearClip { get; set; } = 0.3f;

    [SceneField] public float FarClip { get; set; } = 1000f;

    /// <summary>
    /// The rectangle the player must always see, as (left, bottom, right, top) in world units measured from the
    /// camera's position, so that a shake of the camera moves it along; all zero for none. The view is the
    /// smallest that holds it at the window's aspect: as high as the area where the window is wider than the area,
    /// else as wide as it, with the spare height above the area (sky, out of the way of the ground the level stands
    /// on, and where the HUD sits) and the spare width shared by both sides.
    /// </summary>
    [SceneField] public Vector4 PlayArea { get; set; }

    /// <summary>The colour the view is cleared to before the world is drawn.</summary>
    [SceneField] public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>The main camera of the loaded scenes: the first enabled one tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main(Runtime runtime) => CameraRegistry.Of(runtime).Main;

    /// <summary>All enabled cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> All(Runtime runtime) => CameraRegistry.Of(runtime).Cameras;

    /// <summary>The pixel rectangle this camera draws into.</summary>
    public Rect PixelRect => Screen.Of(Runtime).ViewRect;

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width / r.Height;
        }
    }

    public bool HasPlayArea => PlayArea.Z > PlayArea.X && PlayArea.W > PlayArea.Y;

    /// <summary>Half the view's size in world units.</summary>
    public Vector2 HalfExtents
    {
        get
        {
            var aspect = Aspect;
            if (!HasPlayArea) return new Vector2(OrthographicSize * aspect, OrthographicSize);
            var a = PlayArea;
            var half = MathF.Max((a.W - a.Y) / 2, (a.Z - a.X) / (2 * aspect));
            return new Vector2(half * aspect, half);
        }
    }

    /// <summary>The world point at the middle of the view: the camera's position, moved onto its play area when it has one.</summary>
    public Vector3 ViewCenter
    {
        get
        {
            var p = Transform.Position;
            if (!HasPlayArea) return p;
            var a = PlayArea;
            return p + new Vector3((a.X + a.Z) / 2, a.Y + HalfExtents.Y, 0);
        }
    }

    /// <summary>The world rectangle the view shows, in the plane of the camera's x and y.</summary>
    public Rect WorldView
    {
        get
        {
            var c = ViewCenter;
            var h = HalfExtents;
            return new Rect(c.X - h.X, c.Y - h.Y, 2 * h.X, 2 * h.Y);
        }
    }

    /// <summary>World to the camera's own space (no scale: the view size comes from <see cref="OrthographicSize"/> alone).</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var camToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(ViewCenter);
            Matrix4x4.Invert(camToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>World to screen pixels (x right, y up) in x and y; z is the distance along the forward axis.</summary>
    public Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            var r = PixelRect;
            var h = HalfExtents;
            return WorldToCamera *
                   Matrix4x4.CreateScale(r.Width / (2 * h.X), r.Height / (2 * h.Y), 1) *
                   Matrix4x4.CreateTranslation(r.X + r.Width / 2, r.Y + r.Height / 2, 0);
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCamera);
        var h = HalfExtents;
        return new Vector3((c.X / h.X + 1) / 2, (c.Y / h.Y + 1) / 2, c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var h = HalfExtents;
        var c = new Vector3((viewport.X * 2 - 1) * h.X, (viewport.Y * 2 - 1) * h.Y, viewport.Z);
        return Vector3.Transform(c, Matrix4x4.CreateFromQuaternion(Transform.Rotation)) + ViewCenter;
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ToScreen().Point(world);

    /// <summary>World to screen for several points: the camera's matrix, view and pixels worked out once, not for each point.</summary>
    public ScreenMap ToScreen() => new(WorldToCamera, HalfExtents, PixelRect);

    /// <summary><see cref="WorldToScreenPoint"/> with the camera as it stood when <see cref="ToScreen"/> was called.</summary>
    public readonly struct ScreenMap(Matrix4x4 worldToCamera, Vector2 halfExtents, Rect pixels)
    {
        public Vector3 Point(Vector3 world)
        {
            // WorldToViewportPoint, then ViewportToScreenPoint.
            var c = Vector3.Transform(world, worldToCamera);
            var v = new Vector3((c.X / halfExtents.X + 1) / 2, (c.Y / halfExtents.Y + 1) / 2, c.Z);
            return new Vector3(pixels.X + v.X * pixels.Width, pixels.Y + v.Y * pixels.Height, v.Z);
        }
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a screen point, along the camera's forward axis.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var origin = ScreenToWorldPoint(screen with { Z = NearClip });
        var forward = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Transform.Rotation));
        return new Ray(origin, forward);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    protected internal override void OnEnabled() => CameraRegistry.Of(Runtime).Add(this);

    protected internal override void OnDisabled() => CameraRegistry.Of(Runtime).Remove(this);
}
