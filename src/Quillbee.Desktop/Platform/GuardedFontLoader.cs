using FontStashSharp;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Quillbee.Engine;

namespace Quillbee.Desktop.Platform;

/// <summary>
/// Loads faces for the font chain through the rasteriser, with every call into it guarded: a face that fails
/// while its glyphs are looked up, measured or drawn (a damaged font that passed <see cref="FontCheck"/>) is
/// dropped. It then answers that it has no glyphs, so each character goes to the next face of the chain, and
/// one line says so. The text goes on being drawn; only that face's glyphs already on the glyph pages stay.
/// </summary>
internal sealed class GuardedFontLoader(string chain, List<GuardedFontLoader.Source> all) : IFontLoader
{
    private readonly StbTrueTypeSharpLoader _inner = new(new StbTrueTypeSharpSettings());

    public IFontSource Load(byte[] data)
    {
        var source = new Source(_inner.Load(data), chain, all.Count);
        all.Add(source);
        return source;
    }

    internal sealed class Source(IFontSource inner, string chain, int index) : IFontSource
    {
        public bool Broken { get; private set; }

        private void Drop(Exception e)
        {
            if (Broken) return;
            Broken = true;
            Log.Warning($"text: font {index + 1} of {chain} failed while drawing ({e.GetType().Name}: {e.Message}); it is dropped and the next font draws its characters");
        }

        public int? GetGlyphId(int codepoint)
        {
            if (Broken) return null;
            try
            {
                return inner.GetGlyphId(codepoint);
            }
            catch (Exception e) when (IsFontFault(e))
            {
                Drop(e);
                return null;
            }
        }

        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
        {
            try
            {
                if (!Broken)
                {
                    inner.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);
                    return;
                }
            }
            catch (Exception e) when (IsFontFault(e))
            {
                Drop(e);
            }
            // Plain proportions of a Latin face, for a first face that is gone.
            ascent = (int)(fontSize * 0.8f);
            descent = -(int)(fontSize * 0.2f);
            lineHeight = (int)Math.Ceiling(fontSize * 1.2f);
        }

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
        {
            advance = x0 = y0 = x1 = y1 = 0;
            if (Broken) return;
            try
            {
                inner.GetGlyphMetrics(glyphId, fontSize, out advance, out x0, out y0, out x1, out y1);
            }
            catch (Exception e) when (IsFontFault(e))
            {
                Drop(e);
                advance = x0 = y0 = x1 = y1 = 0;
            }
        }

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
        {
            if (Broken) return 0;
            try
            {
                return inner.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize);
            }
            catch (Exception e) when (IsFontFault(e))
            {
                Drop(e);
                return 0;
            }
        }

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
        {
            if (Broken) return;
            try
            {
                inner.RasterizeGlyphBitmap(glyphId, fontSize, buffer, startIndex, outWidth, outHeight, outStride);
            }
            catch (Exception e) when (IsFontFault(e))
            {
                Drop(e);
            }
        }

        public void Dispose() => inner.Dispose();
    }

    /// <summary>What the rasteriser raises on a damaged font (it reports one it cannot read with a plain Exception).</summary>
    public static bool IsFontFault(Exception e) =>
        e.GetType() == typeof(Exception) || e is ArithmeticException or IndexOutOfRangeException or ArgumentException
            or NullReferenceException or InvalidOperationException or OutOfMemoryException;
}
