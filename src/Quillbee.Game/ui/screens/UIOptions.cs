using System.Globalization;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.UI;
using Quillbee.UI.Widgets;

namespace Quillbee.UI.Screens;

/// <summary>
/// The options panel, opened from the settings: the language (switched at once), the music and effects volumes
/// in tenths, reduced motion, the hazards' danger signs and, where the host has a window, fullscreen. Every
/// choice is saved as it is made and shown again each time the panel opens.
/// </summary>
public sealed class UIOptions : Component
{
    public TextLabel? m_musicVolumeText;
    public TextLabel? m_effectsVolumeText;
    public Clip? m_reducedMotion;
    public Clip? m_hazardShapes;
    public Clip? m_fullscreen;

    /// <summary>The fullscreen row, hidden where the host has no window to switch.</summary>
    public SceneObject? m_fullscreenRow;

    protected override void OnEnabled()
    {
        PanelPause.Shown(this, true);
        Refresh();
    }

    protected override void OnDisabled() => PanelPause.Shown(this, false);

    /// <summary>Shows every option as it stands.</summary>
    public void Refresh()
    {
        ShowVolume(m_musicVolumeText, PlayerOptions.KEY_MUSIC_VOLUME);
        ShowVolume(m_effectsVolumeText, PlayerOptions.KEY_EFFECTS_VOLUME);
        m_reducedMotion?.GotoAndStop(PlayerOptions.ReducedMotion(Runtime) ? 1 : 0);
        m_hazardShapes?.GotoAndStop(PlayerOptions.HazardShapes(Runtime) ? 1 : 0);
        var window = Runtime.Services.TryGet<IWindowMode>();
        if (m_fullscreenRow.Exists()) m_fullscreenRow!.SetActive(window != null);
        m_fullscreen?.GotoAndStop(window is { IsFullscreen: true } ? 1 : 0);
    }

    private void ShowVolume(TextLabel? label, string key)
    {
        if (!label.Exists()) return;
        label!.Text = (PlayerOptions.VolumeStep(Runtime, key) * 100 / PlayerOptions.VOLUME_STEPS).ToString(CultureInfo.InvariantCulture) + "%";
    }

    public void SwitchLanguage()
    {
        UIClick.AtMainCamera(Runtime);
        var app = App.instance;
        app.SwitchLanguage(app.Language == App.Languages.CN ? App.Languages.EN : App.Languages.CN);
    }

    public void MusicVolumeDown() => StepVolume(PlayerOptions.KEY_MUSIC_VOLUME, -1);
    public void MusicVolumeUp() => StepVolume(PlayerOptions.KEY_MUSIC_VOLUME, 1);
    public void EffectsVolumeDown() => StepVolume(PlayerOptions.KEY_EFFECTS_VOLUME, -1);
    public void EffectsVolumeUp() => StepVolume(PlayerOptions.KEY_EFFECTS_VOLUME, 1);

    private void StepVolume(string key, int by)
    {
        PlayerOptions.SetVolumeStep(Runtime, key, PlayerOptions.VolumeStep(Runtime, key) + by);
        App.instance.audioManager.ApplyVolumes();
        // The click comes after the change, so that it sounds at the new effects volume.
        UIClick.AtMainCamera(Runtime);
        Refresh();
    }

    public void ToggleReducedMotion() => Toggle(PlayerOptions.KEY_REDUCED_MOTION);

    public void ToggleHazardShapes() => Toggle(PlayerOptions.KEY_HAZARD_SHAPES);

    private void Toggle(string key)
    {
        UIClick.AtMainCamera(Runtime);
        PlayerOptions.SetFlag(Runtime, key, Runtime.Services.TryGet<Engine.Settings.ISettingsStore>()?.GetInt(key) != 1);
        Refresh();
    }

    public void ToggleFullscreen()
    {
        UIClick.AtMainCamera(Runtime);
        if (Runtime.Services.TryGet<IWindowMode>() is { } window) window.IsFullscreen = !window.IsFullscreen;
        Refresh();
    }

    public void Close()
    {
        SceneObject.SetActive(false);
        UIClick.AtMainCamera(Runtime);
    }
}
