using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Engine.UI;
using Quillbee.UI.Widgets;

namespace Quillbee.UI.Screens;

/// <summary>
/// The settings panel: the music and sound switches, the privacy options and a button that closes an open reward
/// screen. The switches read the audio manager each time the panel shows; a press flips the picture first and
/// takes the mute value from it.
/// </summary>
public sealed class UISettings : Component
{
    public Clip? m_buttonSound;
    public Clip? m_buttonMusic;
    public Button? m_privacyButton;

    /// <summary>The options panel's template; its copy is made beside this panel the first time it is opened.</summary>
    public string m_optionsTemplate = "Options";

    [NotSceneData] public Game game = null!;

    protected override void OnCreate() => game = App.instance.game;

    protected override void OnDisabled() => PanelPause.Shown(this, false);

    protected override void OnEnabled()
    {
        PanelPause.Shown(this, true);
        var audio = App.instance.audioManager;
        m_buttonSound?.GotoAndStop(audio.effectsMute ? 1 : 0);
        m_buttonMusic?.GotoAndStop(audio.musicMute ? 1 : 0);
    }

    /// <summary>The ads manager decides when the privacy button is live: only while privacy options are required.</summary>
    protected override void OnFirstFrame() => Services.Ads.AdsManager.instance.privacyButton = m_privacyButton;

    public void SetMusicMute()
    {
        if (!m_buttonMusic.Exists()) return;
        m_buttonMusic!.NextFrame();
        App.instance.audioManager.SetMusicMute(m_buttonMusic.CurFrame == 1);
    }

    public void SetEffectsMute()
    {
        if (!m_buttonSound.Exists()) return;
        m_buttonSound!.NextFrame();
        App.instance.audioManager.SetEffectsMute(m_buttonSound.CurFrame == 1);
    }

    public void Close()
    {
        SceneObject.SetActive(false);
        UIClick.AtMainCamera(Runtime);
    }

    public void BackTitle()
    {
        Close();
        game.msgManager.Send(new GameMsg(GameMsg.BACK_TITLE_UI));
    }

    /// <summary>Opens the options panel, over the settings on the same canvas.</summary>
    public void ShowOptions()
    {
        UIClick.AtMainCamera(Runtime);
        var canvas = SceneObject.Parent;
        if (canvas == null) return;
        var options = canvas.Find(OPTIONS_NAME);
        if (options == null)
        {
            // Loaded when first asked for, so that the title's start does not wait for a panel it may never show.
            var template = Runtime.Services.TryGet<IAssetStore>()?.Find<SceneObject>(m_optionsTemplate);
            if (template == null)
            {
                Log.Warning($"settings: no options template '{m_optionsTemplate}'");
                return;
            }
            options = Instantiate(template, canvas);
            options.Name = OPTIONS_NAME;
        }
        options.SetActive(true);
    }

    public const string OPTIONS_NAME = "Options";

    public void ShowPrivacyOptions() => Services.Ads.AdsManager.instance.ShowPrivacyOptionsForm();
}
