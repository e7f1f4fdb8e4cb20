/*
 * Regenerates the clip JSON and sprite sidecars in memory under several cultures and compares them
 * with the committed files, so that a number formatted by the current culture shows up as a text
 * difference.
 */
using System.Globalization;
using Quillbee.AssetTool.Clips;
using Quillbee.AssetTool.Sprites;

namespace Quillbee.AssetTool.Tests;

public sealed class CultureTests
{
    /// <summary>Cultures that write numbers differently: decimal comma, a non-ASCII minus sign.</summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("sv-SE")]
    [InlineData("ar-SA")]
    public void Clip_and_sprite_data_do_not_depend_on_the_machines_language(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        // The culture is restored even when an assertion fails, so it cannot leak into later
        // tests.
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            foreach (var clip in ClipCatalog.All())
            {
                // The packer's placements go into the JSON, so they are worked out under the test
                // culture too.
                var (_, _, at) = AtlasPacker.Pack(clip.Parts);
                Assert.True(File.ReadAllText(Content.PathOf($"clips/{clip.Name}.json")) == ClipWriter.ToJson(clip, at), $"clips/{clip.Name}.json under {culture}");
            }
            foreach (var sprite in SpriteCatalog.All().Where(s => s.NeedsSidecar))
                Assert.Equal(File.ReadAllText(Content.PathOf($"sprites/{sprite.Name}.sprite.json")), SpriteCatalog.Sidecar(sprite));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
