/*
 * Checks which text TextLangeAdapter puts on the label beside it: the fixed string for the App's
 * language first, otherwise the list entry at the current index. Language has to run before Label,
 * because the adapter picks its text as soon as its object becomes active.
 */
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.UI;

namespace Quillbee.Game.Tests.Core;

public sealed class TextLangeAdapterTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The object is inactive while m_language is set, so App already has its language when it is
    /// activated.
    /// </summary>
    private void Language(App.Languages language)
    {
        var obj = _host.Runtime.CreateObject("App");
        obj.SetActive(false);
        obj.AddComponent<App>().m_language = language;
        obj.SetActive(true);
    }

    /// <summary>
    /// Fills every field while the object is inactive, so the first enabling works with the
    /// complete data; "as laid out" is the text an adapter with nothing to show would leave.
    /// </summary>
    private (SceneObject, TextLangeAdapter, TextLabel) Label(string cn, string en, string[]? cns = null, string[]? ens = null)
    {
        var obj = _host.Runtime.CreateObject("Caption");
        obj.SetActive(false);
        var label = obj.AddComponent<TextLabel>();
        label.Text = "as laid out";
        var adapter = obj.AddComponent<TextLangeAdapter>();
        adapter.m_cnString = cn;
        adapter.m_enString = en;
        adapter.m_cnStrings.AddRange(cns ?? []);
        adapter.m_enStrings.AddRange(ens ?? []);
        obj.SetActive(true);
        return (obj, adapter, label);
    }

    [Theory]
    [InlineData(App.Languages.EN, "Play")]
    [InlineData(App.Languages.CN, "开始")]
    public void A_fixed_text_for_the_language_wins_over_the_lists(App.Languages language, string expected)
    {
        Language(language);
        var (_, adapter, label) = Label("开始", "Play", ["甲", "乙"], ["one", "two"]);
        Assert.Equal(expected, label.Text);
        Assert.Equal(expected, adapter.text);
    }

    [Fact]
    public void Without_a_fixed_text_the_list_entry_of_the_index_is_shown_and_an_index_past_the_list_keeps_the_text()
    {
        Language(App.Languages.EN);
        // The fixed text exists only in Chinese, so an English display passes over it and takes
        // entry 0 of the English list.
        var (obj, adapter, label) = Label("只有中文", "", ens: ["Level", "Win", "Lose"]);
        Assert.Equal("Level", label.Text);

        adapter.GotoFrame(2);
        Assert.Equal("Lose", label.Text);
        // Three entries allow indexes 0 to 2. Index 3 is stored all the same, but the label keeps
        // "Lose".
        adapter.GotoFrame(3);
        Assert.Equal("Lose", label.Text);
        Assert.Equal(3, adapter.index);

        // Enabling applies the stored index 3 again, finds no entry and so leaves the screen's own
        // text standing.
        obj.SetActive(false);
        label.Text = "set by a screen";
        obj.SetActive(true);
        Assert.Equal("set by a screen", label.Text);

        adapter.GotoFrame(-1);
        Assert.Equal("set by a screen", label.Text);
        Assert.Equal(-1, adapter.index);
    }

    [Fact]
    public void The_Chinese_list_is_used_on_a_Chinese_display_and_every_enabling_shows_the_last_index_again()
    {
        Language(App.Languages.CN);
        var (obj, adapter, label) = Label("", "Help", ["第一页", "第二页"], ["Page 1", "Page 2"]);
        Assert.Equal("第一页", label.Text);
        adapter.GotoFrame(1);
        // Unlike a text set under an index past the list, this one is overwritten on enabling,
        // because index 1 has an entry.
        label.Text = "changed";
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal("第二页", label.Text);
    }

    [Fact]
    public void Without_a_text_label_nothing_is_shown_but_the_index_is_kept()
    {
        Language(App.Languages.EN);
        var adapter = _host.Runtime.CreateObject("Bare").AddComponent<TextLangeAdapter>();
        adapter.GotoFrame(4);
        Assert.Equal(4, adapter.index);
        Assert.Equal("", adapter.text);
    }
}
