/*
 * Writes recorded draw calls as one JSON object per line and reads them back in the same order.
 * Save flattens each call into an Entry and Load rebuilds it, so a new field must be added to the
 * record and to both methods.
 */
using System.Text.Json;
using Microsoft.Xna.Framework;
using Quillbee.Desktop.Platform;

namespace Quillbee.Bench.Desktop;

/// <summary>One frame's draws of the game, kept in a file so that a hand-written program can make the same ones.</summary>
internal static class DrawList
{
    /// <summary>
    /// Holds only plain numbers and strings, in place of the framework's structs; the tint travels
    /// as its packed 32-bit value and so comes back exactly.
    /// </summary>
    private sealed record Entry(string P, int Sx, int Sy, int Sw, int Sh, float X, float Y, float R, float Ox, float Oy, float Kx, float Ky, uint C, string? T, int Px);

    public static void Save(string path, IEnumerable<MonoGameDrawSink.DrawCall> calls) =>
        File.WriteAllLines(path, calls.Select(c => JsonSerializer.Serialize(new Entry(c.Picture, c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height,
            c.Position.X, c.Position.Y, c.Rotation, c.Origin.X, c.Origin.Y, c.Scale.X, c.Scale.Y, c.Tint.PackedValue, c.Text, c.PixelSize))));

    public static List<MonoGameDrawSink.DrawCall> Load(string path) =>
        File.ReadAllLines(path).Select(l => JsonSerializer.Deserialize<Entry>(l)!)
            .Select(e => new MonoGameDrawSink.DrawCall(e.P, new Rectangle(e.Sx, e.Sy, e.Sw, e.Sh), new Vector2(e.X, e.Y), e.R,
                new Vector2(e.Ox, e.Oy), new Vector2(e.Kx, e.Ky), new Color { PackedValue = e.C }, e.T, e.Px))
            .ToList();
}
