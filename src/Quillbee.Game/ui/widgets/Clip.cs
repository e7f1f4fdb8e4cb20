using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.UI;

namespace Quillbee.UI.Widgets;

/// <summary>
/// A UI image that shows one sprite of a list by frame number (a switch's on and off look, a caption in two
/// languages). While playing it steps one sprite per rendered frame and wraps after the last.
/// </summary>
public class Clip : Component
{
    public List<Sprite?> m_sprites = new();
    public int m_curFrame;
    public bool m_isPlaying;

    [NotSceneData] public Image? image;
    [NotSceneData] public int initFrame = -1;
    [NotSceneData] public int m_totalFrames;

    public int CurFrame => m_curFrame;
    public int TotalFrames => m_sprites.Count;
    public bool IsPlaying => m_isPlaying;

    protected override void OnCreate()
    {
        image = GetComponent<Image>();
        m_totalFrames = m_sprites.Count;
        // A frame asked for while the object had never been shown is honoured now.
        GotoAndStop(initFrame >= 0 ? initFrame : m_curFrame);
    }

    protected override void OnFrame()
    {
        if (m_isPlaying) NextFrame();
    }

    public void GotoAndStop(int frame)
    {
        initFrame = frame;
        if (frame < 0 || frame >= m_totalFrames || m_sprites[frame] == null) return;
        m_curFrame = frame;
        if (image != null) image.Sprite = m_sprites[frame];
    }

    public void NextFrame()
    {
        if (m_totalFrames == 0) return;
        m_curFrame = m_curFrame >= m_totalFrames - 1 ? 0 : m_curFrame + 1;
        GotoAndStop(m_curFrame);
    }

    public void LastFrame()
    {
        if (m_totalFrames == 0) return;
        m_curFrame = m_curFrame < 1 ? m_totalFrames - 1 : m_curFrame - 1;
        GotoAndStop(m_curFrame);
    }

    public void Play() => m_isPlaying = true;

    public void Stop() => m_isPlaying = false;
}
