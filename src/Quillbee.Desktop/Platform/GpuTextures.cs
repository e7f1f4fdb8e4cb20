using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using Quillbee.Engine.Drawing;
using Texture = Quillbee.Engine.Drawing.Texture;

namespace Quillbee.Desktop.Platform;

/// <summary>
/// Uploads engine textures to the GPU on first draw and again when their pixels change. This is the one place
/// where straight alpha becomes premultiplied alpha, so every sprite, fade and tint blends the same way.
/// </summary>
internal sealed class GpuTextures(GraphicsDevice device)
{
    private sealed class Handle(Texture2D texture, int version)
    {
        public readonly Texture2D Texture = texture;
        public readonly int Version = version;
    }

    private readonly List<Texture2D> _owned = new();

    public Texture2D Get(Texture texture)
    {
        if (texture.GpuHandle is Handle h && h.Version == texture.Version && !h.Texture.IsDisposed) return h.Texture;
        var gpu = texture.GpuHandle is Handle old && !old.Texture.IsDisposed && old.Texture.Width == texture.Width && old.Texture.Height == texture.Height
            ? old.Texture
            : new Texture2D(device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        if (texture.GpuHandle is not Handle prev || prev.Texture != gpu) _owned.Add(gpu);
        gpu.SetData(Premultiply(texture.Pixels));
        texture.GpuHandle = new Handle(gpu, texture.Version);
        return gpu;
    }

    // Runs over every pixel of each picture as it first appears, most of them during the start.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] Premultiply(byte[] rgba)
    {
        var p = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            // Backgrounds are mostly opaque and sprites mostly clear around their shapes; both come out unchanged
            // (c·255 rounds back to c, anything times 0 is 0), and a 3840×2160 picture is 8 million pixels.
            if (a == 255)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(i), BinaryPrimitives.ReadUInt32LittleEndian(rgba.AsSpan(i)));
                continue;
            }
            if (a == 0) continue;
            p[i] = (byte)((rgba[i] * a + 127) / 255);
            p[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            p[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            p[i + 3] = (byte)a;
        }
        return p;
    }

    public void Dispose()
    {
        foreach (var t in _owned) t.Dispose();
        _owned.Clear();
    }
}
