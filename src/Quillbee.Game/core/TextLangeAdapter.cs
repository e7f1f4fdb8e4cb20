using Quillbee.Engine;
using Quillbee.Engine.UI;

namespace Quillbee.Core;

/// <summary>
/// Gives the text label on its object the text of the game's language each time the object is shown: a fixed
/// text per language, or else the entry of a per-language list chosen with <see cref="GotoFrame"/>. A language
/// switch while it is shown changes it at once.
/// </summary>
public sealed class TextLangeAdapter : Component
{
    public string m_cnString = "";
    public string m_enString = "";
    public List<string> m_cnStrings = new();
    public List<string> m_enStrings = new();
    public int m_index;

    private TextLabel? _label;

    public int index => m_index;

    public string text => _label?.Text ?? "";

    protected override void OnCreate() => _label = GetComponent<TextLabel>();

    protected override void OnEnabled()
    {
        Apply();
        _app = App.instance;
        if (_app != null) _app.LanguageChanged += Apply;
    }

    protected override void OnDisabled()
    {
        if (_app != null) _app.LanguageChanged -= Apply;
        _app = null;
    }

    private App? _app;

    /// <summary>Shows the text of the current language; runs again whenever the player switches languages.</summary>
    private void Apply()
    {
        var s = IsChinese ? m_cnString : m_enString;
        if (string.IsNullOrEmpty(s)) GotoFrame(m_index);
        else if (_label != null) _label.Text = s;
    }

    public void GotoFrame(int i)
    {
        m_index = i;
        if (_label == null || i < 0) return;
        var list = IsChinese ? m_cnStrings : m_enStrings;
        if (i < list.Count) _label.Text = list[i];
    }

    private static bool IsChinese => App.instance is { Language: App.Languages.CN };
}
