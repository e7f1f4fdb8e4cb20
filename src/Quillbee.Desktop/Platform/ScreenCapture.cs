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

    /// <summary>
    /// Shows the captured frame in the window and saves it to each of <paramref name="paths"/>; a path whose folder
    /// may be made (the pictures folder of F12) is marked true. Returns the paths saved.
    /// </summary>
    public List<string> End(params (string Path, bool MakeFolder)[] paths)
    {
        device.SetRenderTarget(null);
        using (var blit = new SpriteBatch(device))
        {
            blit.Begin(SpriteSortMode.Deferred, BlendState.Opaque);
            blit.Draw(_target!, Vector2.Zero, Color.White);
            blit.End();
        }
        var saved = new List<string>(paths.Length);
        foreach (var (path, makeFolder) in paths)
            if (Save(path, makeFolder) is { } full) saved.Add(full);
        return saved;
    }

    private string? Save(string path, bool makeFolder)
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
            // The folder of a path given on the command line is the user's to make; a typing error must not make one.
            if (makeFolder) Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Engine.Platform.RegularFile.WriteAll(full, PngCodec.Encode(t.Width, t.Height, rgba));
            Log.Info($"screenshot: {full}");
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot: cannot save {path}: {e.Message}");
            Failed = true;
            return null;
        }
    }

    /// <summary>The folder of F12's pictures in a run with <c>--data-dir</c>, which keeps all of the player's files.</summary>
    public const string DATA_FOLDER = "screenshots";

    /// <summary>
    /// A new file for F12: in <paramref name="dataDir"/>'s <see cref="DATA_FOLDER"/> when the run keeps its files
    /// there, else in the user's pictures folder (XDG_PICTURES_DIR on Linux), else in ~/Pictures.
    /// </summary>
    public static string PicturesPath(string? dataDir = null)
    {
        var folder = dataDir != null ? Path.Combine(Path.GetFullPath(dataDir), DATA_FOLDER) : Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(folder)) folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        #pragma warning disable RS0030 // a screenshot's file is named after the player's wall-clock time
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        #pragma warning restore RS0030
        return Path.Combine(folder, $"Quillbee-{stamp}.png");
    }

    public void Dispose() => _target?.Dispose();
}
