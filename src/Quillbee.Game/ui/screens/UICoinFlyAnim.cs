/*
 * Callers set iconFrame, then call SetStartPos and SetTargetPos, then Play, which only activates
 * the object and rewinds the counters. From there OnFrame drives the run: Reveal shows the coin at
 * num, and FlightPass moves the shown coins in local space until they reach targetPos. In allFly
 * the flight waits for the whole set and the callback runs once at the end; in singleFly each coin
 * flies once revealed and runs the callback as it lands.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Services;
using Quillbee.Services.Platform;
using Quillbee.UI.Widgets;

namespace Quillbee.UI.Screens;

/// <summary>
/// The older fly-to-counter animation: a fixed set of coins placed in scene data is revealed one by one and flown
/// to the target. All timing is on unscaled time.
/// </summary>
public sealed class UICoinFlyAnim : Component
{
    public enum Types
    {
        allFly = 0,
        singleFly = 1,
    }

    public const float REVEAL_INTERVAL = 0.1f;
    public const float FLY_DELAY = 1f;

    [SceneField] private Types _type = Types.allFly;
    public List<Clip?> m_coinList = new();

    [NotSceneData] public List<Vector2> initPosList = new();
    [NotSceneData] public Vector2 targetPos;
    [NotSceneData] public int num;
    [NotSceneData] public float delayTime;
    [NotSceneData] public Action? callback;

    public Types type
    {
        get => _type;
        set => _type = value;
    }

    public int iconFrame { get; set; }

    /// <summary>
    /// Scene positions are captured only on the first call, because later flights move the coins; a
    /// missing coin stores zero to keep indices aligned. allFly uses them as offsets around the
    /// start, singleFly stacks the coins on it.
    /// </summary>
    public void SetStartPos(Vector2 startPos)
    {
        var p3 = Transform.InverseTransformPoint(new Vector3(startPos, 0f));
        var p = new Vector2(p3.X, p3.Y);
        if (initPosList.Count == 0)
            foreach (var coin in m_coinList)
                initPosList.Add(coin.Exists() ? new Vector2(coin!.Transform.LocalPosition.X, coin.Transform.LocalPosition.Y) : Vector2.Zero);
        for (var i = 0; i < m_coinList.Count; i++)
        {
            var at = _type == Types.allFly && i < initPosList.Count ? p + initPosList[i] : p;
            var coin = m_coinList[i];
            if (!coin.Exists()) continue;
            coin!.GotoAndStop(iconFrame);
            coin.SceneObject.SetActive(false);
            coin.Transform.LocalPosition = new Vector3(at, 0f);
        }
    }

    public void SetTargetPos(Vector2 endPos)
    {
        var t = Transform.InverseTransformPoint(new Vector3(endPos, 0f));
        targetPos = new Vector2(t.X, t.Y);
    }

    public void Play(Action playOverCallback)
    {
        SceneObject.SetActive(true);
        callback = playOverCallback;
        num = 0;
        delayTime = 0f;
    }

    protected override void OnFrame()
    {
        // A short flight for a player who asked for reduced motion.
        var dt = Time.UnscaledDeltaTime * (Core.PlayerOptions.ReducedMotion(Runtime) ? UIRewardedFly.REDUCED_MOTION_SPEED : 1f);
        if (num < m_coinList.Count)
        {
            delayTime += dt;
            if (delayTime >= REVEAL_INTERVAL)
            {
                // Also leaves the timer at zero for the FLY_DELAY wait, which reuses it after the
                // last reveal.
                delayTime = 0f;
                Reveal(num);
                num++;
            }
            if (_type == Types.allFly) return;
        }
        else if (_type == Types.allFly)
        {
            if (delayTime < FLY_DELAY)
            {
                delayTime += dt;
                return;
            }
        }
        FlightPass(dt);
    }

    private void Reveal(int index)
    {
        var coin = m_coinList[index];
        if (coin.Exists()) coin!.SceneObject.SetActive(true);
    }

    private void FlightPass(float dt)
    {
        var anyShown = false;
        foreach (var coin in m_coinList)
        {
            if (!coin.Exists() || !coin!.SceneObject.ActiveSelf) continue;
            anyShown = true;
            var local = coin.Transform.LocalPosition;
            var pos = new Vector2(local.X, local.Y);
            // With the factor 100 below, a coin covers 5 × dt of its remaining distance: 5% at dt
            // 0.01. It lands when both steps are at most 2, so within 40 units on each axis.
            var step = (targetPos - pos) * 0.05f;
            coin.Transform.LocalPosition = new Vector3(pos + step * dt * 100f, local.Z);
            if (MathF.Abs(step.X) > 2f || MathF.Abs(step.Y) > 2f) continue;
            coin.SceneObject.SetActive(false);
            if (_type == Types.singleFly) callback?.Invoke();
            Haptics.Transient(1f, 1f);
        }
        // In singleFly no coin may be visible between two reveals, so the run ends only when all
        // have been revealed too.
        if (anyShown || num < m_coinList.Count) return;
        // Deactivating comes first, so a callback that calls Play again leaves the object active.
        SceneObject.SetActive(false);
        if (_type == Types.allFly) callback?.Invoke();
    }
}
