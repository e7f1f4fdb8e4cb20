namespace Quillbee.Services;

/// <summary>An error the consent service reports instead of an answer.</summary>
public sealed record ConsentFormError(string Message);
