using Quillbee.UI;
using Quillbee.UI.Widgets;

namespace Quillbee.Core;

/// <summary>A picture in two languages: frame 0 of its clip is the English picture, frame 1 the Chinese one.</summary>
public sealed class UILangeAdapter : Clip
{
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

    private void Apply() => GotoAndStop(App.instance is { Language: App.Languages.CN } ? 1 : 0);
}
