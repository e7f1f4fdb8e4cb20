using Quillbee.Core;
using Quillbee.Engine;

namespace Quillbee.Services.Platform;

/// <summary>
/// The persistent receiver of the tracking-authorisation answer, on a scene object named after the class so that
/// the native side can address it. On the desktop, as on Android, its requests do nothing.
/// </summary>
public sealed class StoreKitMgr : Component
{
    public delegate void AppTrackingTransparencyDelegate(bool isAuthorized);

    private AppTrackingTransparencyDelegate? _onAuthorizationRequestDone;

    /// <summary>The receiver of the running game, created by the game's boot.</summary>
    public static StoreKitMgr Instance => App.instance.Runtime.Services.Get<StoreKitMgr>();

    /// <summary>Creates the receiver in the persistent scene and registers it; the game's boot calls it once.</summary>
    public static StoreKitMgr Create(Runtime runtime)
    {
        var receiver = runtime.CreateObject(nameof(StoreKitMgr), scene: runtime.Scenes.Persistent).AddComponent<StoreKitMgr>();
        runtime.Services.Add(receiver);
        return receiver;
    }

    /// <summary>Listeners may be added and removed from any thread.</summary>
    public event AppTrackingTransparencyDelegate? OnAuthorizationRequestDone
    {
        add
        {
            AppTrackingTransparencyDelegate? seen, next;
            do
            {
                seen = _onAuthorizationRequestDone;
                next = (AppTrackingTransparencyDelegate?)Delegate.Combine(seen, value);
            } while (Interlocked.CompareExchange(ref _onAuthorizationRequestDone, next, seen) != seen);
        }
        remove
        {
            AppTrackingTransparencyDelegate? seen, next;
            do
            {
                seen = _onAuthorizationRequestDone;
                next = (AppTrackingTransparencyDelegate?)Delegate.Remove(seen, value);
            } while (Interlocked.CompareExchange(ref _onAuthorizationRequestDone, next, seen) != seen);
        }
    }

    /// <summary>The native answer, as text; only exactly "true" counts as authorised.</summary>
    public void OnAppAuthorizationRequestDone(string isAuthorized) =>
        _onAuthorizationRequestDone?.Invoke(string.Equals(isAuthorized, "true", StringComparison.Ordinal));

    public void RequestTrackingAuthorization() { }

    public void GoToCommnet() { }

    public void ShowAppDetail(string appid) { }
}
