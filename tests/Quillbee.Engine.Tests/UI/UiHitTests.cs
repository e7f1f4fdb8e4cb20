using System.Numerics;
using Quillbee.Engine.UI;

namespace Quillbee.Engine.Tests.UI;

/// <summary>
/// The layout pass and the focus's many raycasts a frame work out rectangles once, from the top down, instead of
/// walking up to the canvas for every object and every point: the answers must be the ones the object-by-object
/// ways give, on a tree with everything that changes them.
/// </summary>
public sealed class UiHitTests
{
    /// <summary>
    /// Stretched panels inside stretched panels, a mask, a turned and scaled button, a hidden one, a graphic that
    /// takes no taps, an object without a rect transform in between, and a second canvas in front.
    /// </summary>
    private static (UiFixture Ui, List<RectTransform> All) Tree()
    {
        var ui = new UiFixture(1280, 720);
        var all = new List<RectTransform>();
        RectTransform Add(RectTransform rt, bool image = true)
        {
            if (image) rt.SceneObject.AddComponent<Image>();
            all.Add(rt);
            return rt;
        }
        var panel = Add(ui.Rect("panel", null, new Vector2(0.1f, 0.2f), new Vector2(0.7f, 0.9f), new Vector2(15, -8), new Vector2(-40, -30), new Vector2(0.3f, 0.6f)));
        var inner = Add(ui.Rect("inner", panel.SceneObject, new Vector2(0.25f, 0), new Vector2(1, 0.5f), new Vector2(-5, 12), new Vector2(-10, 20)));
        Add(ui.Rect("deep", inner.SceneObject, new Vector2(0, 0.5f), new Vector2(0.5f, 1), new Vector2(3, 3), new Vector2(30, 10), new Vector2(0, 1)));
        var clip = Add(ui.Rect("clip", panel.SceneObject, new Vector2(0.5f), new Vector2(0.5f), new Vector2(-60, 40), new Vector2(120, 90)));
        clip.SceneObject.AddComponent<RectMask>();
        Add(ui.Rect("spills", clip.SceneObject, new Vector2(0.5f), new Vector2(0.5f), new Vector2(50, 0), new Vector2(200, 40)));
        var turned = Add(ui.Rect("turned", panel.SceneObject, new Vector2(0.8f, 0.1f), new Vector2(0.8f, 0.1f), new Vector2(0, 0), new Vector2(140, 60)));
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        turned.Transform.LocalScale = new Vector3(1.5f, 0.75f, 1);
        var hidden = Add(ui.Rect("hidden", panel.SceneObject, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300)));
        hidden.SceneObject.SetActive(false);
        var quiet = Add(ui.Rect("quiet", panel.SceneObject, new Vector2(0), new Vector2(1), Vector2.Zero, Vector2.Zero));
        quiet.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        var plain = ui.Runtime.CreateObject("plain", panel.SceneObject);
        plain.Transform.LocalPosition = new Vector3(20, -30, 0);
        Add(ui.Rect("under plain", plain, new Vector2(0.5f), new Vector2(1), new Vector2(10, 10), new Vector2(80, 50)));

        var front = ui.Runtime.CreateObject("Front").AddComponent<Canvas>();
        front.SortingOrder = 5;
        Add(ui.Rect("badge", front.SceneObject, new Vector2(0.6f, 0.3f), new Vector2(0.6f, 0.3f), new Vector2(0, 0), new Vector2(150, 150)));
        ui.Host.Run(1);
        return (ui, all);
    }

    [Fact]
    public void After_a_layout_every_rect_transform_is_where_its_own_sync_puts_it_with_the_bounds_it_works_out()
    {
        var (ui, all) = Tree();
        // Move things the way code does between frames: a local position written, a parent resized.
        all[0].SizeDelta = new Vector2(-80, 10);
        all[1].Transform.LocalPosition += new Vector3(7, -3, 0);
        ui.Screen.Resize(1920, 1080);
        UiSystem.Of(ui.Runtime).Layout();

        // The layout leaves hidden objects alone, as it always has.
        var shown = all.Where(rt => rt.SceneObject.ActiveInHierarchy).ToList();
        var laidOut = shown.Select(rt => (rt.Transform.LocalPosition, rt.Rect)).ToList();
        // The focus takes each control's bounds from the layout just done: they are the ones worked out afresh.
        var system = UiSystem.Of(ui.Runtime);
        Assert.Equal(shown.Select(UiSystem.ScreenBounds).ToList(), shown.Select(system.LaidOutBounds).ToList());
        foreach (var rt in shown) rt.Sync();
        Assert.Equal(laidOut, shown.Select(rt => (rt.Transform.LocalPosition, rt.Rect)).ToList());
    }

    [Fact]
    public void Raycasts_against_the_taken_down_trees_answer_as_the_trees_do()
    {
        var (ui, _) = Tree();
        var system = UiSystem.Of(ui.Runtime);
        system.Layout();
        system.CaptureHits();
        var hitSomething = new HashSet<string>();
        for (var x = -10f; x <= 1290; x += 7.5f)
        for (var y = -10f; y <= 730; y += 7.5f)
        {
            var p = new Vector2(x, y);
            var expected = system.RaycastLaidOut(p);
            Assert.True(expected == system.RaycastCaptured(p), $"at {p}: the tree says {expected?.Name ?? "nothing"}, the capture {system.RaycastCaptured(p)?.Name ?? "nothing"}");
            if (expected != null) hitSomething.Add(expected.Name);
        }
        // The grid reaches every kind of answer the tree has, so the comparison means something.
        Assert.Superset(new HashSet<string> { "panel", "inner", "deep", "clip", "spills", "turned", "under plain", "badge" }, hitSomething);
    }
}
