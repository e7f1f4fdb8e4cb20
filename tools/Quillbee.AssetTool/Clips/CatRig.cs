using SkiaSharp;

namespace Quillbee.AssetTool.Clips;

/// <summary>Places the cat's parts for a pose: the body carries head, tail and legs; the far legs are shaded.
/// The feet stand on y = 0 at x = 0 and the cat faces +x.</summary>
internal static class CatRig
{
    private static readonly SKColor Far = new(214, 196, 184);

    public static Xf Put(FrameBuilder f, CatPose p)
    {
        var s = p.Scale;
        if (p.Shadow) f.Put("shadow", new Xf(p.X, 0.01 * s, 0, p.ShadowScale * s, p.ShadowScale * s));
        var root = new Xf(p.X, p.Y, p.Rot, s, s);
        var body = root.Then(-0.02, 0.5 + p.BodyDy, p.BodyRot);
        f.Put("tail", body.Then(-0.36, 0.06, p.TailRot));
        f.Put("leg", body.Then(-0.17, -0.14 + p.LiftBackFar, p.BackFar), Far);
        f.Put("leg", body.Then(0.27, -0.14 + p.LiftFrontFar, p.FrontFar), Far);
        f.Put("body", body.Then(0, 0, 0, 1, p.BodySy));
        f.Put("leg", body.Then(-0.23, -0.14 + p.LiftBackNear, p.BackNear));
        f.Put("leg", body.Then(0.21, -0.14 + p.LiftFrontNear, p.FrontNear));
        var head = body.Then(0.32, 0.14 + p.HeadDy + (p.BodySy - 1) * 0.28, p.HeadRot);
        f.Put("head", head);
        f.Put(p.Eyes, head.Then(0.07, 0.157));
        return head;
    }
}
