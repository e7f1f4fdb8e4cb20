using System.Numerics;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.Tests.Drawing;

public sealed class CameraTests
{
    private static Camera NewCamera(HeadlessHost host, int w, int h, Vector3 position)
    {
        host.Runtime.Services.Replace(new Screen(w, h));
        var obj = host.Runtime.CreateObject("cam");
        obj.Transform.Position = position;
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// Half the view height stays at 5.4 units, and half the width is 5.4 times the view's aspect.
    /// A 2560x1080 window exceeds 21:9, so the view is 1080 * 21 / 9 = 2520 wide and the 40 spare
    /// pixels split into bars of 20. A 1000x1000 window is narrower than 4:3, so the view is 750
    /// high with bars of 125.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, float> Views => new()
    {
        // screen w, h → view rect x, y, w, h in pixels; half width of the view in world units
        { 1920, 1080, 0, 0, 1920, 1080, 9.6f },
        { 1280, 720, 0, 0, 1280, 720, 9.6f },
        { 1440, 1080, 0, 0, 1440, 1080, 7.2f },   // 4:3, the narrowest that fills the window
        { 2520, 1080, 0, 0, 2520, 1080, 12.6f },  // 21:9, the widest
        { 2560, 1080, 20, 0, 2520, 1080, 12.6f }, // wider: bars left and right
        { 1000, 1000, 0, 125, 1000, 750, 7.2f },  // narrower: bars top and bottom
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_view_keeps_its_height_and_follows_the_aspect_between_4_3_and_21_9(int w, int h, float x, float y, float vw, float vh, float halfWidth)
    {
        var cam = NewCamera(new HeadlessHost(), w, h, new Vector3(0, 0, -10));
        Assert.Equal(new Rect(x, y, vw, vh), cam.PixelRect);
        Assert.Equal(5.4f, cam.HalfExtents.Y, 4);
        Assert.Equal(halfWidth, cam.HalfExtents.X, 3);
    }

    public static TheoryData<int, int, float, float, float, float> PlayAreaViews => new()
    {
        // screen w, h → world view left, bottom, width, height, for the area (-9.6, -5.4) … (8.0, 5.4) around a camera at (1, 2)
        { 1920, 1080, -9.4f, -3.4f, 19.2f, 10.8f },  // 16:9: the area's height, centred on it sideways
        { 2520, 1080, -12.4f, -3.4f, 25.2f, 10.8f }, // 21:9: the spare width shared by both sides
        { 1440, 1080, -8.6f, -3.4f, 17.6f, 13.2f },  // 4:3: the area's width, the spare height above it
        { 720, 1280, -8.6f, -3.4f, 17.6f, 13.2f },   // tall: boxed to 4:3, the same view
    };

    [Theory]
    [MemberData(nameof(PlayAreaViews))]
    public void A_camera_with_a_play_area_shows_all_of_it_standing_on_its_bottom(int w, int h, float x, float y, float vw, float vh)
    {
        var cam = NewCamera(new HeadlessHost(), w, h, new Vector3(1, 2, -10));
        cam.PlayArea = new Vector4(-9.6f, -5.4f, 8.0f, 5.4f);
        var view = cam.WorldView;
        Assert.Equal(x, view.X, 3);
        Assert.Equal(y, view.Y, 3);
        Assert.Equal(vw, view.Width, 3);
        Assert.Equal(vh, view.Height, 3);
        // The screen agrees with the view: its corners land on the corners of the pixel rectangle.
        var r = cam.PixelRect;
        Assert.Equal(new Vector3(r.X, r.Y, 10), cam.WorldToScreenPoint(new Vector3(view.X, view.Y, 0)), new Vec3Near());
        Assert.Equal(new Vector3(view.XMax, view.YMax, 0), cam.ScreenToWorldPoint(new Vector3(r.XMax, r.YMax, 10)) with { Z = 0 }, new Vec3Near());
    }

    [Fact]
    public void World_screen_and_viewport_points_convert_both_ways_around_a_moved_camera()
    {
        var cam = NewCamera(new HeadlessHost(), 2560, 1080, new Vector3(2, 1, -10));
        // The camera's own x and y map to the window centre, and z is the distance in front of the
        // camera, from -10 to 0.
        Assert.Equal(new Vector3(1280, 540, 10), cam.WorldToScreenPoint(new Vector3(2, 1, 0)));
        // The view's 1080 pixels cover 10.8 units, or 100 pixels a unit, so 12.6 units right of
        // the centre is 1280 + 1260 = 2540.
        var topRight = cam.WorldToScreenPoint(new Vector3(2 + 12.6f, 1 + 5.4f, 0));
        Assert.Equal(2540, topRight.X, 2); // the view ends where the right bar begins
        Assert.Equal(1080, topRight.Y, 2);
        // Viewport coordinates run from 0 to 1 across the view without the bars, with y upwards,
        // so the top left corner is (0, 1).
        Assert.Equal(new Vector3(0, 1, 10), cam.WorldToViewportPoint(new Vector3(2 - 12.6f, 1 + 5.4f, 0)), new Vec3Near());

        var p = new Vector3(-3.25f, 4.5f, 0);
        Assert.Equal(p, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p)), new Vec3Near());
        Assert.Equal(p, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(p)), new Vec3Near());

        var m = cam.WorldToScreenMatrix;
        Assert.Equal(cam.WorldToScreenPoint(p), Vector3.Transform(p, m), new Vec3Near());
    }

    [Theory]
    [InlineData(1920, 1080, false, 0f)]
    [InlineData(2560, 1080, true, 0f)]
    [InlineData(1000, 1000, true, 12f)]
    public void A_screen_map_taken_once_gives_the_viewport_and_screen_conversion_bit_for_bit(int w, int h, bool playArea, float turn)
    {
        // The focus maps every tap shape's corners through one map a frame; the points must be the ones the
        // viewport and screen conversions give one by one, to the last bit.
        var host = new HeadlessHost();
        var cam = NewCamera(host, w, h, new Vector3(3.7f, -1.3f, -10));
        if (playArea) cam.PlayArea = new Vector4(-8.3f, -2.1f, 9.7f, 4.9f);
        cam.Transform.LocalEulerAngles = new Vector3(0, 0, turn);
        var map = cam.ToScreen();
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(2.25f, 1.1f, 0), new Vector3(-7.77f, 3.33f, 0.5f), new Vector3(123.4f, -56.7f, 0) })
            Assert.Equal(cam.ViewportToScreenPoint(cam.WorldToViewportPoint(p)), map.Point(p));
    }

    [Fact]
    public void A_ray_through_a_screen_point_starts_on_the_near_plane_and_looks_forward()
    {
        var cam = NewCamera(new HeadlessHost(), 1920, 1080, new Vector3(0, 0, -10));
        var ray = cam.ScreenPointToRay(new Vector2(1920, 540));
        // Pixel 1920 is the right edge, 9.6 units from the centre, and 540 is half the height,
        // hence y = 0.
        Assert.Equal(new Vector3(9.6f, 0, -10 + cam.NearClip), ray.Origin, new Vec3Near());
        Assert.Equal(Vector3.UnitZ, ray.Direction, new Vec3Near());
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_main_else_the_first_enabled()
    {
        var host = new HeadlessHost();
        var a = host.Runtime.CreateObject("a").AddComponent<Camera>();
        var b = host.Runtime.CreateObject("b");
        b.Tag = Camera.MAIN_TAG;
        // The tagged camera is created second, so choosing it shows that the tag outranks creation
        // order.
        var main = b.AddComponent<Camera>();
        Assert.Same(main, Camera.Main(host.Runtime));
        main.Enabled = false;
        Assert.Same(a, Camera.Main(host.Runtime));
        // Here the object is deactivated while the component's own Enabled stays set; such a
        // camera must not be chosen either.
        a.SceneObject.SetActive(false);
        Assert.Null(Camera.Main(host.Runtime));
    }

    private sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as near can differ in every bit, so only a constant hash keeps the
        /// rule that equal values share a hash code.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
