using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.UI;
using static Quillbee.Services.Promo.MoreGamesSever;

namespace Quillbee.Services.Promo;

/// <summary>
/// The more-games row: the catalogue's games in a new random order at each opening, without this game, as square
/// icons in a horizontal scroll view; a tap opens the game's store page. The icons, their sprites and textures
/// belong to the row and are released when it closes, so opening it again and again holds nothing more.
/// The row's frame (<see cref="m_frame"/>) is shown only while it holds at least one icon: without a catalogue
/// the panel stays hidden.
/// </summary>
public sealed class MoreGamesManager : Component
{
    public const float SCROLL_SPEED = 1000f;

    public List<SceneObject> m_childs = new();
    public ScrollView? m_scrollRect;
    public RectTransform? m_listContent;
    /// <summary>One icon (an image, a button, a rect transform), kept inactive; each icon is a clone of it.</summary>
    public SceneObject? m_iconTemplate;

    /// <summary>What is shown once the first icon is in: the frame, the caption, the arrows.</summary>
    public SceneObject? m_frame;

    /// <summary>Held, they scroll towards the row's start (left) and its end (right).</summary>
    public Button? m_leftArrow;
    public Button? m_rightArrow;

    /// <summary>Space between two icons, in canvas units.</summary>
    public float m_gap = 16f;

    [NotSceneData] public List<GameItem> list = new();
    [NotSceneData] public List<GameItem> ranList = new();
    [NotSceneData] public List<SceneObject> ranArr = new();
    [NotSceneData] public bool isDestroy;
    [NotSceneData] public int scrollDir;
    [NotSceneData] public MoreGamesSever? sever;

    private readonly List<Texture> _textures = new();
    private int _opening;
    private RandomSource _random = null!;

    /// <summary>Openings so far; a callback from an earlier one is ignored.</summary>
    public int Openings => _opening;

    protected override void OnCreate()
    {
        sever ??= MoreGamesSever.Of(Runtime);
        ranArr = new List<SceneObject>();
        _random = new RandomSource(unchecked(Time.Random.Seed * 17 + 0x726f77));
    }

    protected override void OnEnabled()
    {
        _opening++;
        SetListActive(false);
        m_frame?.SetActive(false);
        sever ??= MoreGamesSever.Of(Runtime);
        if (sever == null) return;
        if (sever.data != null) LoadAllImgsCompleted();
        else
        {
            sever.loadAllImgsCompletedEvent -= LoadAllImgsCompleted;
            sever.loadAllImgsCompletedEvent += LoadAllImgsCompleted;
        }
    }

    public void LoadAllImgsCompleted()
    {
        if (sever == null || sever.data == null || !IsActiveAndEnabled) return;
        sever.loadAllImgsCompletedEvent -= LoadAllImgsCompleted;
        ClearItem();
        list = sever.data.moreGamesList;
        RandomList();
        var opening = _opening;
        sever.LoadMoreGamesImgsFromLocal(ranList, (texture, index) => ReadImgCallback(texture, index, opening));
    }

    public void RandomList()
    {
        ranList = new List<GameItem>();
        var working = new List<GameItem>(list);
        var own = sever?.OwnName ?? "";
        while (working.Count > 0)
        {
            var i = _random.Range(0, working.Count);
            if (working[i].name != own) ranList.Add(working[i]);
            working.RemoveAt(i);
        }
    }

    public void ReadImgCallback(Texture? texture, int index) => ReadImgCallback(texture, index, _opening);

    private void ReadImgCallback(Texture? texture, int index, int opening)
    {
        if (texture == null) return;
        // The texture is ours from here: one that arrives for a closed or an earlier opening is released at once.
        if (isDestroy || opening != _opening || !IsActiveAndEnabled || !m_iconTemplate.Exists() || !m_listContent.Exists() || index < 0 || index >= ranList.Count)
        {
            texture.Release();
            return;
        }
        var icon = Instantiate(m_iconTemplate!, m_listContent!.SceneObject);
        var size = m_scrollRect.Exists() ? m_scrollRect!.GetComponent<RectTransform>()?.Height ?? 0 : 0;
        if (size <= 0) size = GetComponent<RectTransform>()?.Height ?? 100;
        var rect = icon.GetComponent<RectTransform>();
        if (rect != null)
        {
            rect.AnchorMin = new Vector2(0, 0.5f);
            rect.AnchorMax = new Vector2(0, 0.5f);
            rect.Pivot = new Vector2(0, 0.5f);
            rect.SizeDelta = new Vector2(size, size);
            rect.AnchoredPosition = new Vector2(ranArr.Count * (size + m_gap), 0);
        }
        var image = icon.GetComponent<Image>();
        if (image != null) image.Sprite = Sprite.FromTexture(texture);
        var button = icon.GetComponent<Button>();
        if (button != null) button.Clicked += _ => OnClick(index);
        icon.Name = "Icon_" + ranList[index].name;
        icon.SetActive(true);
        ranArr.Add(icon);
        _textures.Add(texture);
        m_listContent.SizeDelta = new Vector2(ranArr.Count * (size + m_gap) - m_gap, m_listContent.SizeDelta.Y);
        m_frame?.SetActive(true);
    }

    public void OnClick(int id)
    {
        if (sever == null || id < 0 || id >= ranList.Count) return;
        AndroidTool.Of(Runtime)?.JumpMarket((int)sever.platform, ranList[id].id);
    }

    public void OnScrollViewDown(int dir) => scrollDir = dir;

    public void OnScrollViewUp() => scrollDir = 0;

    public void SetListActive(bool value)
    {
        foreach (var child in m_childs)
            if (child.Exists()) child.SetActive(value);
    }

    public void ClearItem()
    {
        for (var i = ranArr.Count - 1; i >= 0; i--)
        {
            if (i < _textures.Count) _textures[i].Release();
            Destroy(ranArr[i]);
        }
        ranArr.Clear();
        _textures.Clear();
        if (m_listContent.Exists()) m_listContent!.AnchoredPosition = new Vector2(0, m_listContent.AnchoredPosition.Y);
    }

    protected override void OnFrame()
    {
        var left = m_leftArrow.Exists() && m_leftArrow!.IsPressed;
        var right = m_rightArrow.Exists() && m_rightArrow!.IsPressed;
        if (left != right) OnScrollViewDown(left ? 1 : -1);
        else if (m_leftArrow.Exists() || m_rightArrow.Exists()) OnScrollViewUp();
        if (scrollDir == 0 || !m_scrollRect.Exists()) return;
        var p = m_scrollRect!.HorizontalNormalizedPosition;
        if ((scrollDir < 0 && p < 1) || (scrollDir > 0 && p > 0))
            m_scrollRect.Velocity = new Vector2(scrollDir * SCROLL_SPEED, 0);
    }

    protected override void OnDisabled()
    {
        if (sever.Exists()) sever!.loadAllImgsCompletedEvent -= LoadAllImgsCompleted;
        ClearItem();
        scrollDir = 0;
    }

    protected override void OnDestroyed() => isDestroy = true;
}
