namespace Quillbee.Engine.UI;

/// <summary>Text metrics of the host's fonts, in pixels of the given size.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(string text, string font, float size);

    float LineHeight(string font, float size);
}
