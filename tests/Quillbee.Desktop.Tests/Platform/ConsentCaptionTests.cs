/*
 * Starts a level through the title with a fresh settings store, steps it until the consent dialog
 * exists, and compares both button captions with their buttons. Text is measured in pixels and
 * divided back by the scale, so captions and rectangles meet in the same layout units. The dialog
 * has to be open before the layout pass, and that pass comes before any rectangle is read.
 */
using Quillbee.Desktop.Platform;
using Quillbee.Desktop.Runner;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Settings;
using Quillbee.Engine.UI;

namespace Quillbee.Desktop.Tests.Platform;

/// <summary>The first start's consent question, its buttons' captions measured with the game's own fonts as the window draws them.</summary>
public sealed class ConsentCaptionTests
{
    private static readonly string Content = ContentFolder.Find()!;

    /// <summary>The least room a caption leaves at each side of its button, as a share of the button's width.</summary>
    private const float MARGIN = 0.05f;

    [Theory]
    [InlineData("en", 720 / 1080f)]
    [InlineData("en", 600 / 1080f)]
    [InlineData("en", 1f)]
    [InlineData("cn", 720 / 1080f)]
    [InlineData("cn", 600 / 1080f)]
    public void Each_consent_button_caption_fits_inside_its_button_with_room_at_the_sides(string language, float pixelScale)
    {
        // A first start: the question opens over the title.
        var runner = new LevelRunner(new LevelScript { Seconds = 10 }, Content, store: new MemorySettingsStore(), throughTitle: true, language: language);
        // The step limit turns a dialog that does not open into the exception below instead of an
        // endless loop.
        for (var i = 0; i < 600 && runner.Find("ConsentDialog") == null; i++) runner.Step();
        var dialog = runner.Find("ConsentDialog") ?? throw new Xunit.Sdk.XunitException("the consent question did not open");
        UiSystem.Of(runner.Runtime).Layout();
        using var fonts = new FontLibrary(null, Content, _ => null);
        var buttons = dialog.GetComponentsInChildren<Button>();
        Assert.Equal(2, buttons.Count);
        foreach (var button in buttons)
        {
            var label = button.SceneObject.GetComponentsInChildren<TextLabel>().Single();
            // Fonts are fetched at whole pixel sizes: a size 40 label at 720/1080 comes to 26.67,
            // is measured at 27, and so counts as 40.5 units.
            var font = fonts.Get(label.Font, (int)MathF.Round(label.FontSize * pixelScale))!;
            float Width(string t) => font.MeasureString(t).X / pixelScale;
            var area = label.RectTransform.Rect;
            var lines = TextLayout.Break(label.Text, label.Wrap ? area.Width : float.PositiveInfinity, Width);
            var box = button.SceneObject.GetComponent<RectTransform>()!.Rect;
            var widest = lines.Max(Width);
            // With a margin of 0.05 on both sides, a line may take 90% of the width: 180 of 200
            // units.
            Assert.True(widest <= box.Width * (1 - 2 * MARGIN),
                $"\"{label.Text}\" is {widest:F0} wide on a button {box.Width:F0} wide ({lines.Count} line(s), size {label.FontSize})");
            Assert.True(lines.Count * font.LineHeight / pixelScale * label.LineSpacing <= box.Height,
                $"\"{label.Text}\" takes {lines.Count} lines of {font.LineHeight / pixelScale:F0} on a button {box.Height:F0} high");
        }
    }
}
