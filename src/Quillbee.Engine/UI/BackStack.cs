namespace Quillbee.Engine.UI;

/// <summary>
/// What the back key (Esc on the desktop) does: hide the panel that was opened last among those marked
/// <see cref="ClosesOnBack"/> and still shown; with none shown, raise <see cref="NothingToClose"/> (the game opens its
/// settings there).
/// </summary>
public sealed class BackStack
{
    private readonly List<ClosesOnBack> _open = new();

    public event Action? NothingToClose;

    /// <summary>Raised for the controller's Start button: the screen shown opens its settings.</summary>
    public event Action? SettingsRequested;

    public void RequestSettings() => SettingsRequested?.Invoke();

    /// <summary>The shown panels, oldest first.</summary>
    public IReadOnlyList<ClosesOnBack> Open => _open;

    internal void Opened(ClosesOnBack panel)
    {
        _open.Remove(panel);
        _open.Add(panel);
    }

    internal void Closed(ClosesOnBack panel) => _open.Remove(panel);

    /// <summary>Backs out one step; true when a panel was closed.</summary>
    public bool Back()
    {
        for (var i = _open.Count - 1; i >= 0; i--)
        {
            var panel = _open[i];
            if (!panel.Exists() || !panel.IsActiveAndEnabled)
            {
                _open.RemoveAt(i);
                continue;
            }
            panel.Close();
            return true;
        }
        NothingToClose?.Invoke();
        return false;
    }

    public static BackStack Of(Runtime runtime) => runtime.Services.Get<BackStack>();
}
