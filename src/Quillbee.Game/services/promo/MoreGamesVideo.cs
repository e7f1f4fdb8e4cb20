using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.UI;
using Quillbee.Engine.Video;

namespace Quillbee.Services.Promo;

/// <summary>
/// Plays the promotional video the catalogue service chose and cached; a tap opens the shown game's store page.
/// Its frame (<see cref="m_frame"/>) is hidden until a video has arrived. Where the platform plays no video the
/// panel shows the icon of the game the tap opens instead (<see cref="m_fallbackIcon"/>, this game's own, is no
/// longer shown: it promised this game while the tap opened another).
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
        ShowGameIcon(id);
    }

    private Texture? _gameIcon;

    /// <summary>
    /// Where no video plays, the panel shows the icon of the game its tap opens (the cached one, else fetched);
    /// without one the frame stays hidden, since a picture of another game would promise the wrong page.
    /// </summary>
    private void ShowGameIcon(string id)
    {
        m_frame?.SetActive(false);
        var item = sever?.data?.moreGamesList.FirstOrDefault(i => i.id == id);
        if (item == null || !m_videoRenderImg.Exists()) return;
        sever!.LoadMoreGamesImgsFromLocal([item], (texture, _) =>
        {
            if (texture == null) return;
            if (!IsActiveAndEnabled || this.id != id || !m_videoRenderImg.Exists())
            {
                texture.Release();
                return;
            }
            ReleaseGameIcon();
            _gameIcon = texture;
            m_videoRenderImg!.Texture = texture;
            m_frame?.SetActive(true);
        });
    }

    private void ReleaseGameIcon()
    {
        if (_gameIcon == null) return;
        if (m_videoRenderImg.Exists() && ReferenceEquals(m_videoRenderImg!.Texture, _gameIcon)) m_videoRenderImg.Texture = null;
        _gameIcon.Release();
        _gameIcon = null;
    }

    protected override void OnDisabled()
    {
        if (m_video.Exists() && m_video!.IsPlaying) m_video.Stop();
        if (m_videoRenderImg.Exists() && m_fallbackIcon != null && ReferenceEquals(m_videoRenderImg!.Texture, m_fallbackIcon.Texture))
            m_videoRenderImg.Texture = null;
        ReleaseGameIcon();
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
        // The id is the catalogue's: written escaped, so that it cannot start a line of its own in the log.
        Log.Info(LogText.Escape(id));
        AndroidTool.Of(Runtime)?.JumpMarket((int)sever.platform, id);
    }
}
