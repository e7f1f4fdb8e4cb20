namespace Quillbee.Services.Platform;

/// <summary>The token the review service hands out for one launch of its review flow.</summary>
public sealed record ReviewInfo(int Id);
