namespace Quillbee.Engine.UI;

/// <summary>
/// Marks a panel that the back key closes. Closing calls the handlers bound in <see cref="m_onBack"/> (the panel's
/// own close button handler, so that sounds and state changes happen as on a tap); without any, it hides the object.
/// </summary>
public sealed class ClosesOnBack : Component
{
    public List<HandlerBinding> m_onBack = new();

    /// <summary>What backing out of a panel built in code does (a card's close button); it runs instead of the bindings.</summary>
    [NotSceneData] public Action? onBack;

    public void Close()
    {
        if (onBack != null)
        {
            onBack();
            return;
        }
        if (m_onBack.Count == 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        foreach (var b in m_onBack.ToArray()) b.Invoke();
    }

    protected internal override void OnEnabled() => BackStack.Of(Runtime).Opened(this);

    protected internal override void OnDisabled() => BackStack.Of(Runtime).Closed(this);
}
