namespace Quillbee.Services.Platform;

/// <summary>What the update service knows about a newer version of the game.</summary>
public sealed record AppUpdateInfo(UpdateAvailability UpdateAvailability);
