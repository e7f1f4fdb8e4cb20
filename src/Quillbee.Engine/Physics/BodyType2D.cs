namespace Quillbee.Engine.Physics;

public enum BodyType2D
{
    /// <summary>Moved by gravity, forces and contacts.</summary>
    Dynamic = 0,
    /// <summary>Moved only by its velocity or by its transform; pushes dynamic bodies, is never pushed.</summary>
    Kinematic = 1,
    /// <summary>Does not move by itself; a transform write still moves it, carrying what rests on it.</summary>
    Static = 2,
}
