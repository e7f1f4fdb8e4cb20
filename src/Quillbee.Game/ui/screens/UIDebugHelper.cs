using System.Globalization;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Input;
using Quillbee.Engine.Platform;
using Quillbee.Engine.UI;

namespace Quillbee.UI.Screens;

/// <summary>
/// The engineers' overlay: smoothed frame rate, frame time and memory, written into its label every frame.
/// The frame figures average the frames really drawn (a window reports them through <see cref="PresentedFrames"/>;
/// without one every frame counts); memory is the managed heap in use and all the process holds in memory.
/// F3 shows and hides the label; the figures keep settling while it is hidden, so they are right when it appears.
/// </summary>
public sealed class UIDebugHelper : Component
{
    private const float WEIGHT = 0.1f;
    private const double MEGABYTE = 1024d * 1024d;

    public TextLabel? m_text;

    [NotSceneData] public float time;

    private MemoryTotals? _memory;
    private PresentedFrames? _presented;
    private long _seen;

    protected override void OnCreate()
    {
        _memory = Runtime.Services.TryGet<SystemQueries>()?.Memory ?? new MemoryTotals();
        _presented = Runtime.Services.TryGet<PresentedFrames>();
        _seen = _presented?.Count ?? 0;
    }

    protected override void OnFrame()
    {
        if (InputState.Of(Runtime).GetKeyDown(Key.F3) && m_text.Exists())
            m_text!.SceneObject.SetActive(!m_text.SceneObject.ActiveSelf);

        if (_presented == null)
        {
            time += (Time.UnscaledDeltaTime - time) * WEIGHT;
        }
        else
        {
            // Every frame drawn since the last step, in order; a step that saw none changes nothing.
            _seen = Math.Max(_seen, _presented.Count - PresentedFrames.KEPT);
            for (; _seen < _presented.Count; _seen++) time += (_presented[_seen] - time) * WEIGHT;
        }
        if (m_text.Exists() && m_text!.SceneObject.ActiveInHierarchy) m_text.Text = Format(time, _memory!.Read());
    }

    /// <summary>
    /// "{fps} FPS ({ms}ms) {allocated}/{reserved}MB" for a smoothed frame time in seconds: allocated is the managed
    /// heap in use, reserved all the process holds in memory (its resident set: pictures, sounds, native libraries).
    /// </summary>
    public static string Format(float frameTime, MemorySnapshot memory)
    {
        var fps = MathF.Floor(1f / frameTime);
        var ms = MathF.Ceiling(frameTime * 1000f * 10f) / 10f;
        var allocated = Math.Ceiling(memory.ManagedHeapBytes / MEGABYTE * 10d) / 10d;
        var reserved = Math.Ceiling(memory.WorkingSetBytes / MEGABYTE * 10d) / 10d;
        return string.Format(CultureInfo.InvariantCulture, "{0} FPS ({1}ms) {2}/{3}MB", fps, ms, allocated, reserved);
    }
}
