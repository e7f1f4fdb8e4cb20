/*
 * Turns a picture file and its optional JSON sidecar into a sprite that covers the whole picture.
 * Load gets the texture and the settings, then hands both to Make, which checks the border against
 * the picture's size. ReadSidecar works on text alone and reports bad content as
 * InvalidDataException. The loader keeps no state between calls.
 */
using System.Numerics;
using System.Text.Json;
using Quillbee.Engine.Assets;

namespace Quillbee.Engine.Drawing;

/// <summary>
/// Loads content/sprites: NAME.png, with an optional NAME.sprite.json giving "pivot", "pixelsPerUnit" and
/// "border". The sprite shares its texture with the store's texture of the same name when one is loaded.
/// </summary>
public sealed class SpriteLoader : IAssetLoader
{
    public const string SIDECAR = ".sprite.json";

    public Type AssetType => typeof(Sprite);
    public string Folder => "sprites";
    public bool Accepts(string fileName) => fileName.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
    public string NameOf(string fileName) => Path.GetFileNameWithoutExtension(fileName);

    public object Load(string path, AssetStore store)
    {
        var name = NameOf(Path.GetFileName(path));
        // Sharing depends on order: the texture must be in the store by now, or the picture is
        // read from the path instead.
        var texture = store.Find<Texture>(name) ?? TextureLoader.Read(name, path);
        var sidecar = Path.Combine(Path.GetDirectoryName(path) ?? "", name + SIDECAR);
        var settings = File.Exists(sidecar) ? ReadSidecar(sidecar, System.Text.Encoding.UTF8.GetString(Platform.RegularFile.ReadAll(sidecar, ContentLimits.SIDECAR_BYTES))) : SpriteSettings.DEFAULT;
        return Make(name, texture, settings);
    }

    public static Sprite Make(string name, Texture texture, SpriteSettings settings)
    {
        var b = settings.Border;
        // Opposite edges may meet but not overlap: on a picture 100 pixels wide, left 60 with
        // right 40 passes, while 60 with 41 throws.
        if (b.X < 0 || b.Y < 0 || b.Z < 0 || b.W < 0 || b.X + b.Z > texture.Width || b.Y + b.W > texture.Height)
            throw new InvalidDataException($"{name}: border {b} does not fit the {texture.Width}x{texture.Height} picture");
        return new Sprite(name, texture, new RectInt(0, 0, texture.Width, texture.Height), settings.Pivot, settings.PixelsPerUnit)
        {
            Border = b,
        };
    }

    /// <summary>Reads a sidecar; every key is optional, anything malformed is reported with the file's name.</summary>
    public static SpriteSettings ReadSidecar(string file, string json)
    {
        // Starts from the defaults and replaces one value per key found, so a missing key keeps
        // its default.
        var s = SpriteSettings.DEFAULT;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("expected an object");
            if (root.TryGetProperty("pivot", out var pivot))
            {
                var p = ReadVector(pivot, 2);
                s = s with { Pivot = new Vector2(p[0], p[1]) };
            }
            if (root.TryGetProperty("pixelsPerUnit", out var ppu))
            {
                var v = ppu.GetSingle();
                // The negated test also refuses NaN, and infinity is refused because Sprite.Size
                // divides by this value.
                if (!(v > 0) || float.IsInfinity(v)) throw new InvalidDataException("pixelsPerUnit must be above 0");
                s = s with { PixelsPerUnit = v };
            }
            if (root.TryGetProperty("border", out var border))
            {
                var b = ReadVector(border, 4);
                s = s with { Border = new Vector4(b[0], b[1], b[2], b[3]) };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or InvalidDataException)
        {
            // A value of the wrong kind, such as a string for a number, arrives here as
            // InvalidOperationException from the JSON reader.
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }
        return s;
    }

    private static float[] ReadVector(JsonElement e, int count)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new InvalidDataException($"expected an array of {count} numbers");
        var result = new float[count];
        for (var i = 0; i < count; i++)
        {
            result[i] = e[i].GetSingle();
            if (!float.IsFinite(result[i])) throw new InvalidDataException("numbers must be finite");
        }
        return result;
    }
}
