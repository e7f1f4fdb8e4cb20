using Quillbee.Engine.Settings;

namespace Quillbee.Core;

public static class SaveUtil
{
    /// <summary>Adds <paramref name="increment"/> to the integer stored under <paramref name="key"/> (0 when absent).</summary>
    public static void SetInt(string key, int increment)
    {
        var store = App.instance.Runtime.Services.Get<ISettingsStore>();
        store.SetInt(key, store.GetInt(key, 0) + increment);
    }
}
