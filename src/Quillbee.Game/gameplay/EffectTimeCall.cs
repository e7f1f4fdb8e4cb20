using System.Collections;
using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>
/// Calls back after a delay of scaled game time. The callback is read when the delay ends, so a second
/// <see cref="Init"/> before the first delay is over makes both waits call the newer callback.
/// </summary>
public class EffectTimeCall : Component
{
    private Action? _callback;

    public void Init(float time, Action? callback)
    {
        _callback = callback;
        StartTask(CallAfter(time));
    }

    private IEnumerator CallAfter(float time)
    {
        yield return Wait.Seconds(time);
        _callback?.Invoke();
    }
}
