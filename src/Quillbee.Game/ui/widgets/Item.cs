using Quillbee.Engine;

namespace Quillbee.UI.Widgets;

/// <summary>
/// One cell of the skin grid: the item's picture, a plus-one badge and a video sign, each in a normal (frame 0)
/// or greyed-out (frame 1) look.
/// </summary>
public sealed class Item : Component
{
    public SceneObject? m_choosedEffect;
    public Clip? m_icon;
    public Clip? m_plusOne;
    public Clip? m_ad;
    public int index;

    [NotSceneData] public Clip? _myClip;
    private bool _isDisable;
    private int _num;

    public SceneObject? icon => m_icon.Exists() ? m_icon!.SceneObject : null;

    public bool choosed
    {
        get => m_choosedEffect.Exists() && m_choosedEffect!.ActiveInHierarchy;
        set
        {
            if (m_choosedEffect.Exists()) m_choosedEffect!.SetActive(value);
        }
    }

    public bool isDisable
    {
        get => _isDisable;
        set
        {
            _isDisable = value;
            var frame = value ? 1 : 0;
            foreach (var clip in new[] { _myClip ?? GetComponent<Clip>(), m_icon, m_plusOne, m_ad })
                if (clip.Exists()) clip!.GotoAndStop(frame);
        }
    }

    /// <summary>The stock; never negative. The video sign shows while there is none.</summary>
    public int num
    {
        get => _num;
        set
        {
            _num = Math.Max(0, value);
            if (m_ad.Exists()) m_ad!.SceneObject.SetActive(_num == 0);
        }
    }

    protected override void OnFirstFrame() => _myClip = GetComponent<Clip>();

    public void GotoFrame(int frame)
    {
        if (m_icon.Exists()) m_icon!.GotoAndStop(frame);
    }
}
