using System.Numerics;
using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>
/// Tags a trigger with a push for the cat: a vertical part makes it jump with that impulse, a horizontal part
/// sets its facing (−1 walks left).
/// </summary>
public class VecCollider : Component
{
    public Vector2 m_vec = new(1f, 10f);

    public Vector2 vec => m_vec;
}
