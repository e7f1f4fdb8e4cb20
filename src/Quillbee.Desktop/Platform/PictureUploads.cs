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

    /// <summary>
    /// Set by the window's thread: the window is small enough for the pictures' half-size copies, so a picture
    /// decoded ahead keeps only its copy while it waits (a quarter of the pixels).
    /// </summary>
    private volatile bool _copiesWillDo;

    private long _waitingBytes;

    /// <summary>Decoded bytes waiting for the GPU; a worker decoding ahead waits while there are many.</summary>
    public long WaitingBytes => Interlocked.Read(ref _waitingBytes);

    /// <summary>Most decoded bytes a worker lets wait before it waits itself.</summary>
    public const long WAITING_BYTES_MAX = 16L * 1024 * 1024;

    /// <summary>Called on the worker that decoded <paramref name="texture"/>.</summary>
    public void Add(Texture texture)
    {
        // A picture the window already holds (the title's own) is left as it is.
        if (texture.GpuHandle != null) return;
        if (_copiesWillDo && !texture.IsLarge && texture.CanHalve)
        {
            texture.PrepareHalfSize(Texture.HALF_COPY_FROM);
            texture.ReleaseFullPixels();
        }
        Interlocked.Add(ref _waitingBytes, BytesInMemory(texture));
        _waiting.Enqueue(texture);
    }

    private static long BytesInMemory(Texture texture) =>
        ((texture.HasPixels ? (long)texture.Width * texture.Height : 0)
        + (texture.HalfSize is { HasPixels: true } half ? (long)half.Width * half.Height : 0)) * 4;

    public int Waiting => _waiting.Count;

    /// <summary>Called once a frame on the window's thread.</summary>
    public void UploadSome(GpuTextures textures, int windowWidth, int windowHeight)
    {
        _copiesWillDo = textures.CopiesWillDo(windowWidth, windowHeight);
        long budget = PIXELS_PER_FRAME;
        while (budget > 0 && _waiting.TryDequeue(out var texture))
        {
            // What is in memory now is what goes once it is on the GPU: the picture, its half-size copy, or both.
            var inMemory = BytesInMemory(texture);
            textures.Preload(texture, windowWidth, windowHeight);
            budget -= (long)texture.Width * texture.Height / (texture.HalfSize != null ? 4 : 1);
            _freedSinceCollection += inMemory;
            Interlocked.Add(ref _waitingBytes, -inMemory);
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
