namespace Hauler.Game.Tests;

/// <summary>The shipped level table's rows as theory data, for tests that go over every level.</summary>
public static class ShippedLevels
{
    public const int Count = 10;

    /// <summary>Level numbers 1 to 10.</summary>
    public static TheoryData<int> Numbers => Range(1, Count);

    /// <summary>Level numbers from 2 on: the levels with a mechanism.</summary>
    public static TheoryData<int> WithMechanisms => Range(2, Count - 1);

    /// <summary>Row indexes 0 to 9 (catalogue entries by level).</summary>
    public static TheoryData<int> Indexes => Range(0, Count);

    static TheoryData<int> Range(int first, int count)
    {
        var rows = new TheoryData<int>();
        for (int i = 0; i < count; i++) rows.Add(first + i);
        return rows;
    }
}
