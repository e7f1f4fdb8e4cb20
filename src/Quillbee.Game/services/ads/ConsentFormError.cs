namespace Quillbee.Services.Ads;

/// <summary>An error the consent service reports instead of an answer.</summary>
public sealed record ConsentFormError(string Message);
