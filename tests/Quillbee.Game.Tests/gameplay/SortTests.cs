/*
 * Checks Sort on hand-picked ranges, on random arrays against Array.Sort, and in its three-way
 * comparison. QuickSort works in place, so the tests compare the very array they passed in.
 */
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

public sealed class SortTests
{
    /// <summary>
    /// Both bounds are inclusive: 1 to 2 on [9, 8, 7, 6] swaps only the 8 and the 7, and 1 to 1
    /// changes nothing.
    /// </summary>
    public static TheoryData<float[], int, int, float[]> Ranges => new()
    {
        { [3, 1, 2], 0, 2, [1, 2, 3] },
        { [3, 1, 2], 1, 1, [3, 1, 2] },
        { [5, 4, 3, 2, 1, 99], 0, 4, [1, 2, 3, 4, 5, 99] },
        { [2, 2, 1, 2, 1], 0, 4, [1, 1, 2, 2, 2] },
        { [9, 8, 7, 6], 1, 2, [9, 7, 8, 6] },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void QuickSort_orders_only_the_given_inclusive_range(float[] input, int low, int high, float[] expected)
    {
        new Sort<float>().QuickSort(input, low, high);
        Assert.Equal(expected, input);
    }

    [Fact]
    public void QuickSort_agrees_with_the_library_sort_on_random_data()
    {
        var random = new Random(7);
        for (var round = 0; round < 50; round++)
        {
            // Upper bounds are exclusive, giving 1 to 39 items with values from -5 to 4, so arrays
            // longer than ten must hold duplicates.
            var data = new int[random.Next(1, 40)];
            for (var i = 0; i < data.Length; i++) data[i] = random.Next(-5, 5);
            var expected = (int[])data.Clone();
            Array.Sort(expected);
            new Sort<int>().QuickSort(data, 0, data.Length - 1);
            Assert.Equal(expected, data);
        }
    }

    [Theory]
    [InlineData(5, 3, 1)]
    [InlineData(3, 3, 0)]
    [InlineData(-100, 3, -1)]
    public void CompareGeneric_gives_one_zero_or_minus_one(int a, int b, int expected) =>
        Assert.Equal(expected, new Sort<int>().CompareGeneric(a, b));
}
