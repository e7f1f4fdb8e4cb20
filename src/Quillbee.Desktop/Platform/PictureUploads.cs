using System.Collections.Concurrent;
using Quillbee.Engine.Drawing;

namespace Quillbee.Desktop.Platform;

/// <summary>
/// Pictures decoded ahead of time on worker threads, waiting for the window's thread to put them on the GPU (the
/// only thread that may) so that their decoded pixels can go: a few each frame, while the title waits for the player.
/// </summary>
internal sealed class PictureUploads
{
    /// <summary>Megapixels put on the GPU in one frame at most: a full-screen background's copy, or many small pictures.</summary>
    private const long PIXELS_PER_FRAME = 2_500_000;

    private readonly ConcurrentQueue<Texture> _waiting = new();

    public void Add(Texture texture) => _waiting.Enqueue(texture);

    public int Waiting => _waiting.Count;

    /// <summary>Called once a frame on the window's thread.</summary>
    public void UploadSome(GpuTextures textures, int windowWidth, int windowHeight)
    {
        long budget = PIXELS_PER_FRAME;
        while (budget > 0 && _waiting.TryDequeue(out var texture))
        {
            // What is in memory now is what goes once it is on the GPU: the picture, its half-size copy, or both.
            var inMemory = (texture.HasPixels ? (long)texture.Width * texture.Height : 0)
                + (texture.HalfSize is { HasPixels: true } half ? (long)half.Width * half.Height : 0);
            textures.Preload(texture, windowWidth, windowHeight);
            budget -= (long)texture.Width * texture.Height / (texture.HalfSize != null ? 4 : 1);
            _freedSinceCollection += inMemory * 4;
        }
        // The decoded copies just let go are large objects: give their memory back to the system in one go,
        // while the title waits for the player, instead of holding it until some later collection.
        if (_waiting.IsEmpty && _freedSinceCollection >= COLLECT_AFTER_BYTES)
        {
            _freedSinceCollection = 0;
            // The freed regions are given back to the system now, not kept for later allocations.
            MemoryReturn.Now();
        }
    }

    private const long COLLECT_AFTER_BYTES = 16L * 1024 * 1024;
    private long _freedSinceCollection;
}
