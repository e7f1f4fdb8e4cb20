/*
 * Answers a banner request after the configured delay and, when it is filled, puts a strip on a
 * service overlay. LoadAd posts the answer to the network's host; a fill raises the loaded event
 * and then calls Show, which builds the strip once and afterwards only reactivates it. Hide keeps
 * the built strip for the next Show, while Destroy is final.
 */
using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Services.Ads;

namespace Quillbee.Services.StandIns;

/// <summary>A strip along the bottom of the screen that advertises the game itself.</summary>
internal sealed class HouseBanner : IBannerView
{
    private readonly HouseAdNetwork _network;
    private readonly string _unitId;
    private SceneObject? _strip;
    /// <summary>
    /// Result of the latest answered load; while false, Show does nothing, so a later "No fill"
    /// blocks it again.
    /// </summary>
    private bool _loaded;
    private bool _destroyed;

    public HouseBanner(HouseAdNetwork network, string unitId)
    {
        _network = network;
        _unitId = unitId;
    }

    public event Action? OnBannerAdLoaded;
    public event Action<string>? OnBannerAdLoadFailed;

    public void LoadAd()
    {
        // Decided at request time, so changing Config during the delay does not alter this answer;
        // an empty unit id gets "No fill" even with Fill on.
        var filled = _network.Config.Fill && _unitId.Length > 0;
        _network.Host.Post(_network.Config.LatencySeconds, () =>
        {
            // An answer still pending when Destroy runs is dropped here, raising neither event.
            if (_destroyed) return;
            _loaded = filled;
            if (filled)
            {
                // Handlers run before the strip appears; if one calls Destroy, the Show below
                // returns at once.
                OnBannerAdLoaded?.Invoke();
                Show();
            }
            else OnBannerAdLoadFailed?.Invoke("No fill");
        });
    }

    public void Show()
    {
        if (_destroyed || !_loaded) return;
        if (_strip.Exists())
        {
            _strip!.SetActive(true);
            return;
        }
        var canvasObj = _network.Host.OpenOverlay("HouseBanner", Color.Clear);
        // Only the strip takes taps; the clear layer above the game must not.
        canvasObj.GetComponent<Engine.UI.Image>()!.RaycastTarget = false;
        var strip = OverlayUi.Rect(canvasObj, "Strip", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 60), new Vector2(0, 120));
        strip.SceneObject.AddComponent<Engine.UI.Image>().Color = OverlayUi.CARD;
        var text = OverlayUi.Text(strip.SceneObject, "Text", App.GetStrWithLange("Quillbee：救出每一只猫！", "Quillbee: rescue every cat!"), Vector2.Zero, new Vector2(1200, 100), 40);
        // The banner stays up while the player plays, so it follows a language switch.
        text.SceneObject.AddComponent(new Core.TextLangeAdapter { m_cnString = "Quillbee：救出每一只猫！", m_enString = "Quillbee: rescue every cat!" });
        _strip = canvasObj;
    }

    public void Hide()
    {
        if (_strip.Exists()) _strip!.SetActive(false);
    }

    public void Destroy()
    {
        _destroyed = true;
        if (_strip.Exists()) _strip!.Destroy();
        _strip = null;
    }
}
