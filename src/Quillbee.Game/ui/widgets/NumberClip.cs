using Quillbee.Engine;
using Quillbee.Engine.Clips;

namespace Quillbee.UI.Widgets;

/// <summary>A row of digit clips, units first; shows 0 to 999 with leading zeros.</summary>
public sealed class NumberClip : Component
{
    public const int MAX_NUM = 999;

    public List<VectorClip?> m_numSwfClips = new();

    private int _num;

    public int num
    {
        get => _num;
        set
        {
            _num = Math.Clamp(value, 0, MAX_NUM);
            var rest = _num;
            foreach (var digit in m_numSwfClips)
            {
                digit?.GotoAndStop(rest % 10);
                rest /= 10;
            }
        }
    }

    // Digit clips that nobody set yet show 0 rather than whatever frame their clip starts on.
    protected override void OnFirstFrame() => num = _num;
}
