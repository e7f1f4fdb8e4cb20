namespace Quillbee.Engine.Drawing;

/// <summary>The live renderers of a runtime, kept so that the host need not walk the scene graph every frame.</summary>
public sealed class RendererRegistry
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Renderer> _sorted = new();
    private bool _dirty;

    public int Count => _renderers.Count;

    internal void Add(Renderer r)
    {
        _renderers.Add(r);
        _dirty = true;
    }

    internal void Remove(Renderer r)
    {
        _renderers.Remove(r);
        _dirty = true;
    }

    /// <summary>The renderers in drawing order: layer, then order, then depth (far first), then age.</summary>
    public IReadOnlyList<Renderer> InDrawingOrder()
    {
        // Orders and depths change at run time, so the sort runs every frame; a stable insertion sort is cheap
        // on an almost-sorted list and allocates nothing.
        if (_dirty || _sorted.Count != _renderers.Count)
        {
            _sorted.Clear();
            _sorted.AddRange(_renderers);
            _dirty = false;
        }
        for (var i = 1; i < _sorted.Count; i++)
        {
            var item = _sorted[i];
            var j = i - 1;
            while (j >= 0 && Compare(_sorted[j], item) > 0)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = item;
        }
        return _sorted;
    }

    private static int Compare(Renderer a, Renderer b)
    {
        var c = a.SortingLayerIndex.CompareTo(b.SortingLayerIndex);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        return b.Transform.Position.Z.CompareTo(a.Transform.Position.Z);
    }
}
