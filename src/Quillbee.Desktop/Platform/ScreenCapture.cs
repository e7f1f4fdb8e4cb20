using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Color = Microsoft.Xna.Framework.Color;

namespace Quillbee.Desktop.Platform;

/// <summary>
/// Screenshots of the window: a frame to be kept is drawn into an off-screen target, copied to the window, and
/// saved as an opaque PNG. F12 saves into the user's pictures folder; <c>--screenshot</c> saves the last frame.
/// </summary>
internal sealed class ScreenCapture(GraphicsDevice device) : IDisposable
{
    private RenderTarget2D? _target;

    /// <summary>Set when a save failed; the run then ends with exit code 1.</summary>
    public bool Failed { get; private set; }

    /// <summary>Sends the frame about to be drawn to the off-screen target.</summary>
    public void Begin(int width, int height)
    {
        if (_target == null || _target.Width != width || _target.Height != height)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(device, width, height);
        }
        device.SetRenderTarget(_target);
    }

    /// <summary>Shows the captured frame in the window and saves it to each of <paramref name="paths"/>.</summary>
    public void End(params string[] paths)
    {
        device.SetRenderTarget(null);
        using (var blit = new SpriteBatch(device))
        {
            blit.Begin(SpriteSortMode.Deferred, BlendState.Opaque);
            blit.Draw(_target!, Vector2.Zero, Color.White);
            blit.End();
        }
        foreach (var path in paths) Save(path);
    }

    private void Save(string path)
    {
        try
        {
            var t = _target!;
            var px = new Color[t.Width * t.Height];
            t.GetData(px);
            var rgba = new byte[px.Length * 4];
            for (var i = 0; i < px.Length; i++)
            {
                // Blending leaves the target's alpha below 1 under translucent sprites; a screenshot is opaque.
                rgba[i * 4] = px[i].R;
                rgba[i * 4 + 1] = px[i].G;
                rgba[i * 4 + 2] = px[i].B;
                rgba[i * 4 + 3] = 255;
            }
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, PngCodec.Encode(t.Width, t.Height, rgba));
            Log.Info($"screenshot: {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot: cannot save {path}: {e.Message}");
            Failed = true;
        }
    }

    /// <summary>A new file in the user's pictures folder (XDG_PICTURES_DIR on Linux), else in ~/Pictures.</summary>
    public static string PicturesPath()
    {
        var folder = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(folder)) folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        #pragma warning disable RS0030 // a screenshot's file is named after the player's wall-clock time
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        #pragma warning restore RS0030
        return Path.Combine(folder, $"Quillbee-{stamp}.png");
    }

    public void Dispose() => _target?.Dispose();
}
