using System.Numerics;
using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>Where level objects find the main camera.</summary>
internal static class MainCamera
{
    public static Transform? TransformOf(Runtime runtime) => null;

    public static Vector3? WorldToScreenPoint(Runtime runtime, Vector3 world) => null;

    public static (Vector3 Origin, Vector3 Direction)? ScreenRay(Runtime runtime, Vector2 screen) => null;
}
