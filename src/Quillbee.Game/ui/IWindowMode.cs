namespace Quillbee.UI;

/// <summary>The host's window, for the options: windowed or fullscreen (the host remembers the choice).</summary>
public interface IWindowMode
{
    bool IsFullscreen { get; set; }
}
