using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>
/// The tutorial's pointing hand, shown only to a player who has not won a level yet. Each step moves it to the
/// next position of <see cref="m_pos"/>; a step past the last hides it for good. Steps only go forward.
/// </summary>
public class HandTip : Component
{
    public Vector2[] m_pos = [];
    public SceneObject? m_warnTip;

    [NotSceneData] public Game game = null!;

    private int _step;
    private bool _isShowTip;

    public int step
    {
        get => _step;
        set
        {
            if (value <= _step) return;
            _step = value;
            GameTrace.Report(this, "step", StepName(value));
            if (value < m_pos.Length)
            {
                MoveTo(m_pos[value]);
                return;
            }
            // The warning goes with the hand: the tutorial is over.
            SceneObject.SetActive(false);
            m_warnTip?.SetActive(false);
            _isShowTip = false;
        }
    }

    /// <summary>Whether the tutorial is shown at all.</summary>
    public bool isShowTip => _isShowTip;

    protected override void OnCreate()
    {
        game = App.instance.game;
        _isShowTip = game.unlockLevel == 0;
    }

    protected override void OnFirstFrame()
    {
        if (_step < m_pos.Length) MoveTo(m_pos[_step]);
        m_warnTip?.SetActive(false);
        SceneObject.SetActive(_isShowTip);
    }

    /// <summary>In step 1 the enemy says whether now is the moment to tap the cat: pointer, or the warning.</summary>
    public void Step1SetVisible(bool visible)
    {
        if (_step != 1) return;
        if (visible)
        {
            if (_isShowTip) SceneObject.SetActive(true);
            m_warnTip?.SetActive(false);
        }
        else
        {
            SceneObject.SetActive(false);
            if (_isShowTip) m_warnTip?.SetActive(true);
        }
    }

    private void MoveTo(Vector2 p) => Transform.Position = new Vector3(p.X, p.Y, 0);

    private static readonly string[] STEP_NAMES = ["0", "1", "2", "3", "4", "5", "6", "7"];

    private static string StepName(int step) =>
        (uint)step < (uint)STEP_NAMES.Length ? STEP_NAMES[step] : step.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
