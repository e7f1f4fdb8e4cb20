using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.UI;

namespace Quillbee.Services;

/// <summary>Builds the few UI pieces of the stand-ins' cards and dialogs in code: they have no scene of their own.</summary>
internal static class OverlayUi
{
    public static readonly Color DIM = new(0f, 0f, 0f, 0.6f);
    public static readonly Color CARD = new(1f, 0.97f, 0.9f);
    public static readonly Color INK = new(0.25f, 0.18f, 0.12f);
    public static readonly Color YES = new(0.36f, 0.7f, 0.35f);
    public static readonly Color NO = new(0.85f, 0.45f, 0.3f);

    public const string PANEL = "panel";
    public const string COIN = "coin";
    public const string TITLE_LOGO = "title_logo";
    public const string DIALOG_CONSENT = "dialog_consent";
    public const string DIALOG_PRIVACY = "dialog_privacy";
    public const string BUTTON_CLOSE = "button_round_close";

    /// <summary>Every sprite the cards ask for by name (no scene names them, so the content check is told here).</summary>
    public static readonly string[] SPRITES = [PANEL, COIN, TITLE_LOGO, DIALOG_CONSENT, DIALOG_PRIVACY, BUTTON_CLOSE];

    /// <summary>
    /// The size adds to the span between the anchors: OpenOverlay passes anchors 0 to 1 with size
    /// zero and fills the screen, while equal anchors, as in Picture and Text, make it the whole
    /// size.
    /// </summary>
    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A centred picture: the named sprite when the host loaded one, else a plain rounded-free panel of <paramref name="color"/>.</summary>
    public static Image Picture(SceneObject parent, string name, Vector2 position, Vector2 size, string? sprite, Color color)
    {
        var rt = Rect(parent, name, new Vector2(0.5f), new Vector2(0.5f), position, size);
        var image = rt.SceneObject.AddComponent<Image>();
        var found = sprite == null ? null : FindSprite(parent.Runtime, sprite);
        if (found != null)
        {
            image.Sprite = found;
            // A sprite with any border is sliced, so stretching it to the requested size leaves
            // its edges undistorted. The colour argument is not applied to a found sprite.
            image.Type = found.Border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        }
        else image.Color = color;
        return image;
    }

    public static TextLabel Text(SceneObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color? color = null)
    {
        var rt = Rect(parent, name, new Vector2(0.5f), new Vector2(0.5f), position, size);
        var label = rt.SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        // The default is null because a static readonly colour cannot be a parameter's default
        // value.
        label.Color = color ?? INK;
        return label;
    }

    /// <summary>Room a button's caption leaves inside it, across and down, as the scenes' buttons leave it.</summary>
    public static readonly Vector2 CAPTION_INSET = new(40, 20);

    /// <summary>
    /// A button with its caption on one line inside its edges; <paramref name="fontSize"/> (by default 44, less on a
    /// low button) is for captions the default would fill the button with.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string caption, Vector2 position, Vector2 size, Color color, Action onClick, string? sprite = null,
        float? fontSize = null)
    {
        var image = Picture(parent, name, position, size, sprite, color);
        var button = image.SceneObject.AddComponent<Button>();
        button.Clicked += _ => onClick();
        if (caption.Length > 0)
            Text(image.SceneObject, "Caption", caption, Vector2.Zero, Vector2.Max(size - CAPTION_INSET, size * 0.5f), fontSize ?? Math.Min(44f, size.Y * 0.45f), Color.White).Wrap = false;
        return button;
    }

    /// <summary>
    /// The named sprite, or null when there is none or it cannot be loaded: a card then shows as a plain panel with all
    /// of its buttons, rather than half built (a damaged picture must not leave the consent question unanswerable).
    /// </summary>
    public static Sprite? FindSprite(Runtime runtime, string name)
    {
        try
        {
            return runtime.Services.TryGet<IAssetStore>()?.Find<Sprite>(name);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"overlay: the sprite '{name}' cannot be loaded ({e.Message}); a plain panel is shown instead");
            return null;
        }
    }
}
