using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>
/// Opened by the cat. When its opening sequence reaches the last frame, a freed cat appears at the cage and
/// the level is won, once, although the clip stays on that frame.
/// </summary>
public class Cage : BaseObj
{
    public Transform? m_cat1Template;

    private bool _isOver;

    public bool isOver => _isOver;

    public void OpenDoor()
    {
        GameTrace.Report(this, "open", "");
        _swfController?.Play("open");
        LevelSound.Effect(this, LevelSound.Clips.openCageSound);
    }

    /// <summary>Places a clone of the freed cat at the cage, beside it under the same parent (in the cage's scene).</summary>
    public void AddCat1()
    {
        if (m_cat1Template == null) return;
        Spawn.Beside(SceneObject, m_cat1Template.SceneObject, Transform.Position);
    }

    protected override void OnFrame()
    {
        if (_isOver || _swfController == null) return;
        if (_swfController.CurrentFrame < _swfController.FrameCount - 1) return;
        _isOver = true;
        AddCat1();
        // Only a win that ends the level is one: after the cat's death, or from a level being left, the cage changes nothing.
        if (game.AcceptsResultFrom(this)) GameTrace.Report(this, "result", "won");
        game.GameWin();
    }
}
