using Quillbee.Core;
using Quillbee.Engine;

namespace Quillbee.Services;

/// <summary>
/// The persistent receiver of the tracking-authorisation answer, on a scene object named after the class so that
/// the native side can address it. On the desktop, as on Android, its requests do nothing.
/// </summary>
public sealed class StoreKitMgr : Component
{
    public delegate void AppTrackingTransparencyDelegate(bool isAuthorized);

    private static StoreKitMgr? m_instance;
    private AppTrackingTransparencyDelegate? _onAuthorizationRequestDone;

    public static StoreKitMgr Instance
    {
        get
        {
            // A live instance of an earlier game run belongs to another runtime and does not count.
            var runtime = App.instance.Runtime;
            if (m_instance.Exists() && m_instance!.Runtime == runtime) return m_instance;
            var obj = runtime.CreateObject(nameof(StoreKitMgr), scene: runtime.Scenes.Persistent);
            m_instance = obj.AddComponent<StoreKitMgr>();
            return m_instance;
        }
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
