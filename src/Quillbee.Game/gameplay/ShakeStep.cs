using System.Numerics;
using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>The step both shakers share: grow the elapsed time, draw the shrinking offset.</summary>
internal static class ShakeStep
{
    /// <summary>False once the shake is over (elapsed is then clamped to the duration).</summary>
    public static bool Advance(Component owner, ref float elapsed, float duration, float magnitude, Vector3 rest, out Vector3 shaken)
    {
        if (elapsed < duration)
        {
            elapsed += owner.Time.DeltaTime;
            var k = 1f - elapsed / duration;
            var random = owner.Time.Random;
            var rx = random.Range(-k, k);
            var ry = random.Range(-k, k);
            shaken = new Vector3(rest.X + rx * magnitude, rest.Y + ry * magnitude, rest.Z);
            return true;
        }
        elapsed = duration;
        shaken = rest;
        return false;
    }
}
