using System.Numerics;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.UI;

/// <summary>
/// A tappable control: a press that began on it and ends over it clicks it. Clicks call the handlers bound in scene
/// data (<see cref="m_onClick"/>) in order, then <see cref="Clicked"/>. Its target graphic shows the normal, pressed
/// or disabled look; a button that is not <see cref="Interactable"/> takes the tap but does nothing with it.
/// The keyboard and controller reach it through the <see cref="FocusNavigator"/>: a key held on it shows the
/// pressed look, and letting go clicks it.
/// </summary>
public sealed class Button : Component, IFocusTarget
{
    public static readonly Color DEFAULT_PRESSED = new(0.78f, 0.78f, 0.78f);
    public static readonly Color DEFAULT_DISABLED = new(0.78f, 0.78f, 0.78f, 0.5f);

    private bool _interactable = true;

    public List<HandlerBinding> m_onClick = new();

    [SceneField]
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) IsPressed = false;
            ApplyLook();
        }
    }

    /// <summary>The graphic that shows the look; the image on the same object when not set.</summary>
    [SceneField] public Graphic? TargetGraphic { get; set; }

    [SceneField] public Color NormalColor { get; set; } = Color.White;

    [SceneField] public Color PressedColor { get; set; } = DEFAULT_PRESSED;

    [SceneField] public Color DisabledColor { get; set; } = DEFAULT_DISABLED;

    [SceneField] public Sprite? PressedSprite { get; set; }

    [SceneField] public Sprite? DisabledSprite { get; set; }

    public bool IsPressed { get; private set; }

    /// <summary>The control that takes the focus when its screen opens.</summary>
    [SceneField] public bool DefaultFocus { get; set; }

    public event Action<Button>? Clicked;

    /// <summary>Runs the click as a tap would; nothing happens while the button is not interactable or not active.</summary>
    public void Click()
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        foreach (var binding in m_onClick.ToArray()) binding.Invoke();
        Clicked?.Invoke(this);
    }

    internal void SetPressed(bool pressed)
    {
        if (IsPressed == pressed) return;
        IsPressed = pressed && _interactable;
        ApplyLook();
    }

    private Graphic? Target => TargetGraphic.Exists() ? TargetGraphic : _created ? SceneObject.GetComponent<Graphic>() : null;

    private bool _created;

    protected internal override void OnCreate() => _created = true;

    protected internal override void OnEnabled()
    {
        ApplyLook();
        FocusNavigator.Of(Runtime).Register(this);
    }

    protected internal override void OnDisabled()
    {
        IsPressed = false;
        ApplyLook();
        FocusNavigator.Of(Runtime).Unregister(this);
    }

    bool IFocusTarget.IsWorldObject => false;

    bool IFocusTarget.CanFocus => _interactable && IsActiveAndEnabled;

    bool IFocusTarget.IsDefaultFocus => DefaultFocus;

    Rect? IFocusTarget.ScreenBounds => SceneObject.GetComponent<RectTransform>() is { } rt ? UiSystem.ScreenBounds(rt) : null;

    /// <summary>The focus target's bounds right after a layout pass (<see cref="UiSystem.LaidOutBounds"/>).</summary>
    internal Rect? LaidOutBounds(UiSystem ui) => SceneObject.GetComponent<RectTransform>() is { } rt ? ui.LaidOutBounds(rt) : null;

    bool IFocusTarget.HitsPoint(Vector2 screen) => SceneObject.GetComponent<RectTransform>()?.Contains(screen) == true;

    void IFocusTarget.FocusPress() => SetPressed(true);

    void IFocusTarget.FocusRelease()
    {
        if (!IsPressed) return;
        SetPressed(false);
        Click();
    }

    private void ApplyLook()
    {
        var g = Target;
        if (g == null) return;
        g.Tint = !_interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
        if (g is Image image) image.OverrideSprite = !_interactable ? DisabledSprite : IsPressed ? PressedSprite : null;
    }
}
