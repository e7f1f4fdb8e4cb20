using Quillbee.UI;

namespace Quillbee.Core;

/// <summary>A picture in two languages: frame 0 of its clip is the English picture, frame 1 the Chinese one.</summary>
public sealed class UILangeAdapter : Clip
{
    protected override void OnEnabled() =>
        GotoAndStop(App.instance is { Language: App.Languages.CN } ? 1 : 0);
}
