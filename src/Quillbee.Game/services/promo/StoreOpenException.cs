namespace Quillbee.Services.Promo;

/// <summary>The platform could not take a store link (no app for it, or an address it refuses).</summary>
public sealed class StoreOpenException(string message) : Exception(message);
