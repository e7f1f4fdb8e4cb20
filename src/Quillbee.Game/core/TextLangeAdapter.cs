using Quillbee.Engine;
using Quillbee.Engine.UI;

namespace Quillbee.Core;

/// <summary>
/// Gives the text label on its object the text of the display language whenever it is enabled: the fixed text
/// when there is one, else the entry <see cref="index"/> of the language's list. Both versions come from scene data.
/// </summary>
public sealed class TextLangeAdapter : Component
{
    public string m_cnString = "";
    public string m_enString = "";
    public List<string> m_cnStrings = new();
    public List<string> m_enStrings = new();

    /// <summary>The index last passed to <see cref="GotoFrame"/>.</summary>
    public int m_index;

    private TextLabel? _label;

    public int index => m_index;

    public string text => _label?.Text ?? "";

    private static bool IsCN => App.instance is { Language: App.Languages.CN };

    protected override void OnCreate() => _label = GetComponent<TextLabel>();

    protected override void OnEnabled()
    {
        var s = IsCN ? m_cnString : m_enString;
        if (string.IsNullOrEmpty(s)) GotoFrame(m_index);
        else if (_label != null) _label.Text = s;
    }

    /// <summary>Shows entry <paramref name="i"/> of the language's list; out of range, the label keeps its text.</summary>
    public void GotoFrame(int i)
    {
        m_index = i;
        if (_label == null || i < 0) return;
        var list = IsCN ? m_cnStrings : m_enStrings;
        if (i < list.Count) _label.Text = list[i] ?? "";
    }
}
