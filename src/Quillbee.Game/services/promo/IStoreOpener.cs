namespace Quillbee.Services.Promo;

/// <summary>The store side of a platform: takes a view request for an address, restricted to a store app's package when one is given.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1054", Justification = "store links are the stores' own texts (deep links with their own schemes), handed to the platform as they are")]
public interface IStoreOpener
{
    /// <summary>Opens <paramref name="uri"/>; throws <see cref="StoreOpenException"/> when no app can take it.</summary>
    void Open(string? marketPackage, string uri);
}
