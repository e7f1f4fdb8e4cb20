/*
 * Answers whether a code point lies in a set of inclusive ranges by binary search. Adding a range
 * only notes whether it starts below the one before it; the next lookup then sorts and merges the
 * list first, so a lookup can change the shared state.
 */
namespace Quillbee.Desktop.Platform;

/// <summary>The characters a font maps, as ranges of code points (a font's map may cover most of Unicode).</summary>
internal sealed class CharacterSet
{
    private readonly List<(int First, int Last)> _ranges = [];
    private bool _sorted = true;

    public void Add(int first, int last)
    {
        if (_ranges.Count > 0 && first < _ranges[^1].First) _sorted = false;
        _ranges.Add((first, last));
    }

    public bool Contains(int codePoint)
    {
        if (!_sorted) Sort();
        // With no ranges hi starts at -1, so the loop is skipped and the answer is false.
        int lo = 0, hi = _ranges.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var (first, last) = _ranges[mid];
            if (codePoint < first) hi = mid - 1;
            else if (codePoint > last) lo = mid + 1;
            else return true;
        }
        return false;
    }

    private void Sort()
    {
        _ranges.Sort((a, b) => a.First.CompareTo(b.First));
        var merged = new List<(int First, int Last)>();
        foreach (var r in _ranges)
        {
            // The + 1 also joins ranges that merely touch: 10-20 and 21-30 become 10-30. Max keeps
            // the longer end when one range lies inside another: 10-30 followed by 12-15 stays
            // 10-30.
            if (merged.Count > 0 && r.First <= merged[^1].Last + 1) merged[^1] = (merged[^1].First, Math.Max(merged[^1].Last, r.Last));
            else merged.Add(r);
        }
        _ranges.Clear();
        _ranges.AddRange(merged);
        _sorted = true;
    }
}
