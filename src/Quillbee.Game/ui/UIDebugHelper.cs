using System.Globalization;
using Quillbee.Engine;
using Quillbee.Engine.Input;
using Quillbee.Engine.Platform;
using Quillbee.Engine.UI;

namespace Quillbee.UI;

/// <summary>
/// The engineers' overlay: smoothed frame rate, frame time and memory in use, written into its label every frame.
/// F3 shows and hides the label; the figures keep settling while it is hidden, so they are right when it appears.
/// </summary>
public sealed class UIDebugHelper : Component
{
    private const float WEIGHT = 0.1f;
    private const double MEGABYTE = 1024d * 1024d;

    public TextLabel? m_text;

    [NotSceneData] public float time;

    private MemoryTotals? _memory;

    protected override void OnCreate() =>
        _memory = Runtime.Services.TryGet<SystemQueries>()?.Memory ?? new MemoryTotals();

    protected override void OnFrame()
    {
        if (InputState.Of(Runtime).GetKeyDown(Key.F3) && m_text.Exists())
            m_text!.SceneObject.SetActive(!m_text.SceneObject.ActiveSelf);

        time += (Time.UnscaledDeltaTime - time) * WEIGHT;
        if (m_text.Exists() && m_text!.SceneObject.ActiveInHierarchy) m_text.Text = Format(time, _memory!.Read());
    }

    /// <summary>"{fps} FPS ({ms}ms) {allocated}/{reserved}MB" for a smoothed frame time in seconds.</summary>
    public static string Format(float frameTime, MemorySnapshot memory)
    {
        var fps = MathF.Floor(1f / frameTime);
        var ms = MathF.Ceiling(frameTime * 1000f * 10f) / 10f;
        var allocated = Math.Ceiling(memory.ManagedHeapBytes / MEGABYTE * 10d) / 10d;
        var reserved = Math.Ceiling(memory.ManagedCommittedBytes / MEGABYTE * 10d) / 10d;
        return string.Format(CultureInfo.InvariantCulture, "{0} FPS ({1}ms) {2}/{3}MB", fps, ms, allocated, reserved);
    }
}
