namespace Quillbee.Core;

/// <summary>
/// The game's publish/subscribe hub. Delivery is synchronous and walks a type's subscribers newest first, over
/// the subscribers present when the message was sent. Subscribers may send, subscribe and unsubscribe from
/// inside a delivery.
/// </summary>
public sealed class MsgManager
{
    /// <summary>A handler bound to its receiver; two callbacks for the same receiver and handler are equal.</summary>
    public delegate void Callback(GameMsg msg);

    /// <summary>
    /// Subscriptions per type, oldest first. While a delivery runs, an unsubscribed entry is blanked instead of
    /// removed, so that the walk's indices stay put; blanks are swept when the outermost delivery returns.
    /// </summary>
    internal Dictionary<string, List<Callback?>>? listenerDic = new();

    private readonly HashSet<List<Callback?>> _blanked = new();
    private int _delivering;

    public void Add(string msgType, Callback callback)
    {
        if (listenerDic == null) return;
        if (!listenerDic.TryGetValue(msgType, out var list))
        {
            list = new List<Callback?>();
            listenerDic[msgType] = list;
        }
        list.Add(callback);
    }

    public void Remove(string msgType, Callback callback)
    {
        if (listenerDic == null || !listenerDic.TryGetValue(msgType, out var list)) return;
        var i = list.FindIndex(c => c != null && c.Equals(callback));
        if (i < 0) return;
        if (_delivering > 0)
        {
            list[i] = null;
            _blanked.Add(list);
        }
        else
        {
            list.RemoveAt(i);
        }
    }

    public void Send(GameMsg msg)
    {
        if (listenerDic == null || !listenerDic.TryGetValue(msg.type, out var list)) return;
        var n = list.Count;
        _delivering++;
        try
        {
            for (var i = n - 1; i >= 0; i--)
            {
                // Destroy() from inside a delivery empties the list under the walk.
                if (i >= list.Count) continue;
                list[i]?.Invoke(msg);
            }
        }
        finally
        {
            if (--_delivering == 0) Sweep();
        }
    }

    public void Destroy()
    {
        if (listenerDic == null) return;
        foreach (var list in listenerDic.Values) list.Clear();
        listenerDic.Clear();
        listenerDic = null;
        _blanked.Clear();
    }

    /// <summary>Subscriptions of a type (0 for an unknown type).</summary>
    internal int Count(string msgType)
    {
        if (listenerDic == null || !listenerDic.TryGetValue(msgType, out var list)) return 0;
        var count = 0;
        foreach (var c in list)
            if (c != null) count++;
        return count;
    }

    private void Sweep()
    {
        if (_blanked.Count == 0) return;
        foreach (var list in _blanked) list.RemoveAll(static c => c == null);
        _blanked.Clear();
    }
}
