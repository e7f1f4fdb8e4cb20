using static Quillbee.Services.Promo.MoreGamesSever;

namespace Quillbee.Services.Promo;

/// <summary>What reading a catalogue gave: the catalogue, or why there is none; and the entries left out, each with its reason.</summary>
public sealed record CatalogRead(MoreGamesData? Data, string? Error, IReadOnlyList<string> Skipped)
{
    public bool Ok => Data != null;
}
