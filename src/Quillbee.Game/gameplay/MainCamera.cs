using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;

namespace Quillbee.Gameplay;

/// <summary>The main camera as level objects use it: where sounds play, where the screen is, where a tap points.</summary>
internal static class MainCamera
{
    public static Transform? TransformOf(Runtime runtime) => Camera.Main(runtime)?.Transform;

    public static Vector3? WorldToScreenPoint(Runtime runtime, Vector3 world) => Camera.Main(runtime)?.WorldToScreenPoint(world);

    public static Ray? ScreenRay(Runtime runtime, Vector2 screen) => Camera.Main(runtime)?.ScreenPointToRay(new Vector3(screen, 0));
}
