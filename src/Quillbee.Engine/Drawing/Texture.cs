namespace Quillbee.Engine.Drawing;

/// <summary>
/// A picture in memory: straight-alpha RGBA8 pixels, rows from the top. The host uploads it to the GPU on
/// first draw (<see cref="GpuHandle"/>) and again after <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a size");
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Straight-alpha RGBA, 4 bytes a pixel, rows from the top.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>
    /// Whether every pixel is known to have full alpha, so that the premultiplied pixels the GPU wants are
    /// <see cref="Pixels"/> themselves and the upload needs no converted copy. Only the decoder sets it, from
    /// the pixels it wrote; <see cref="SetPixel"/> and <see cref="MarkChanged"/> clear it.
    /// </summary>
    public bool IsOpaque { get; internal set; }

    /// <summary>The host's own object for this texture (a GPU texture); the engine never looks inside.</summary>
    public object? GpuHandle { get; set; }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        IsOpaque = false;
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>Tells the host that <see cref="Pixels"/> changed.</summary>
    public void MarkChanged()
    {
        IsOpaque = false;
        Version++;
    }

    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
}
