using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.UI;
using Quillbee.Engine.Video;

namespace Quillbee.Services;

/// <summary>
/// Plays the promotional video the catalogue service chose and cached; a tap opens the shown game's store page.
/// Its frame (<see cref="m_frame"/>) is hidden until a video has arrived. Where the platform plays no video the
/// panel shows the game's own icon (<see cref="m_fallbackIcon"/>) instead, and the tap still works.
/// Closing it stops the player and has the service prepare another random video for the next opening.
/// </summary>
public sealed class MoreGamesVideo : Component
{
    public VideoPlayer? m_video;
    public RawImage? m_videoRenderImg;
    public SceneObject? m_frame;
    public Sprite? m_fallbackIcon;

    [NotSceneData] public string? id;
    [NotSceneData] public MoreGamesSever? sever;

    protected override void OnCreate() => sever ??= MoreGamesSever.Of(Runtime);

    protected override void OnEnabled()
    {
        m_frame?.SetActive(false);
        sever ??= MoreGamesSever.Of(Runtime);
        if (sever == null) return;
        sever.loadVideoCompletedEvent -= LoadedCallback;
        sever.loadVideoCompletedEvent += LoadedCallback;
        sever.LoadVideo(false);
    }

    public void LoadedCallback(string path, string id)
    {
        if (!IsActiveAndEnabled) return;
        this.id = id;
        m_frame?.SetActive(true);
        if (m_video.Exists())
        {
            m_video!.FilePath = path;
            if (m_video.Play()) return;
        }
        if (m_videoRenderImg.Exists() && m_fallbackIcon != null) m_videoRenderImg!.Texture = m_fallbackIcon.Texture;
    }

    protected override void OnDisabled()
    {
        if (m_video.Exists() && m_video!.IsPlaying) m_video.Stop();
        if (m_videoRenderImg.Exists() && m_fallbackIcon != null && ReferenceEquals(m_videoRenderImg!.Texture, m_fallbackIcon.Texture))
            m_videoRenderImg.Texture = null;
        if (!sever.Exists()) return;
        sever!.loadVideoCompletedEvent -= LoadedCallback;
        sever.LoadVideo(true);
    }

    protected override void OnDestroyed()
    {
        if (m_video.Exists()) Destroy(m_video);
        if (m_videoRenderImg.Exists()) Destroy(m_videoRenderImg);
        m_video = null;
        m_videoRenderImg = null;
        sever = null;
    }

    public void OnClick()
    {
        if (id == null || sever == null) return;
        Log.Info(id);
        AndroidTool.Of(Runtime)?.JumpMarket((int)sever.platform, id);
    }
}
