namespace Quillbee.AssetTool.Clips;

/// <summary>The knobs of the cat's rig for one frame (angles in degrees, distances in world units).</summary>
internal sealed class CatPose
{
    public double X, Y, Rot;
    public double BodyDy, BodyRot, BodySy = 1;
    public double HeadRot, HeadDy;
    public double TailRot;
    public double FrontNear, FrontFar, BackNear, BackFar;
    public double LiftFrontNear, LiftFrontFar, LiftBackNear, LiftBackFar;
    public string Eyes = "eyes_open";
    public double Scale = 1;
    public double ShadowScale = 1;
    public bool Shadow = true;
}
