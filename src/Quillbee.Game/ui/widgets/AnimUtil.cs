using Quillbee.Engine.Clips;

namespace Quillbee.UI.Widgets;

/// <summary>Frame queries on an animator's current state.</summary>
public static class AnimUtil
{
    /// <summary>Frames in one run of the current state (0 without one), counted so that 1 s at 30 fps reads 30.</summary>
    public static int GetTotalFrame(Animator animator) => animator.FrameCount;

    /// <summary>(clipTime × frames) modulo frames, truncated: 0 for every whole clip time, and 0 without frames.</summary>
    public static int GetCurrentFrame(Animator animator, int clipTime)
    {
        var total = GetTotalFrame(animator);
        if (total == 0) return 0;
        return (int)((float)clipTime * total % total);
    }
}
