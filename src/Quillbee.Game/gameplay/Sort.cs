namespace Quillbee.Gameplay;

/// <summary>
/// In-place quicksort around the first element of each range. The shattering effect orders its cut positions
/// with it; kept as a small class of its own so the order of comparisons stays exactly as written.
/// </summary>
public class Sort<T> where T : IComparable<T>
{
    /// <summary>Sorts indices <paramref name="low"/> to <paramref name="high"/> inclusive into ascending order. Not stable.</summary>
    public void QuickSort(T[] array, int low, int high)
    {
        if (low >= high) return;
        var pivot = array[low];
        var i = low;
        var j = high;
        while (i < j)
        {
            while (i < j && CompareGeneric(array[j], pivot) >= 0) j--;
            array[i] = array[j];
            while (i < j && CompareGeneric(array[i], pivot) <= 0) i++;
            array[j] = array[i];
        }
        array[i] = pivot;
        QuickSort(array, low, i - 1);
        QuickSort(array, i + 1, high);
    }

    /// <summary>1 when <paramref name="a"/> is greater, 0 when equal, −1 when smaller.</summary>
    public int CompareGeneric(T a, T b)
    {
        var c = a.CompareTo(b);
        return c > 0 ? 1 : c < 0 ? -1 : 0;
    }
}
