namespace Quillbee.AssetTool.Clips;

/// <summary>A part's placement in clip space (world units, y up, degrees counter-clockwise), and the
/// composition that lets a head carry its eyes: children are given in their parent's frame.</summary>
internal readonly record struct Xf(double X, double Y, double Rot = 0, double Sx = 1, double Sy = 1)
{
    public static readonly Xf Origin = new(0, 0);

    /// <remarks>A placement cannot hold a shear, so a parent squashed unevenly carries turned children only
    /// approximately; rigs squash leaves, or turn little while squashed.</remarks>
    public Xf Then(double x, double y, double rot = 0, double sx = 1, double sy = 1)
    {
        var c = DetMath.CosDeg(Rot);
        var s = DetMath.SinDeg(Rot);
        var lx = x * Sx;
        var ly = y * Sy;
        // A mirrored parent turns its children the other way.
        var turn = Sx * Sy < 0 ? -rot : rot;
        return new Xf(X + c * lx - s * ly, Y + s * lx + c * ly, Rot + turn, Sx * sx, Sy * sy);
    }

    public Xf Move(double dx, double dy) => this with { X = X + dx, Y = Y + dy };
}
