using Quillbee.Engine;

namespace Quillbee.Services.StandIns;

/// <summary>Drives a house card's countdown on unscaled time, so a paused game does not freeze the ad.</summary>
internal sealed class HouseAdCard : Component
{
    [NotSceneData] public HouseAd? Ad;

    protected override void OnFrame() => Ad?.Tick(Time.UnscaledDeltaTime);
}
