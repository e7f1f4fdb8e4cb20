namespace Quillbee.Services.Platform;

/// <summary>How an update is run: immediate (blocking) or flexible, and whether asset packs may be deleted.</summary>
public sealed record AppUpdateOptions(bool Immediate, bool AllowAssetPackDeletion)
{
    public static AppUpdateOptions ImmediateAppUpdateOptions(bool allowAssetPackDeletion = false) => new(true, allowAssetPackDeletion);
}
