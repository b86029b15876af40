namespace Tarung.Engine.Tests;

/// <summary>Compares two runs' traces of the same scene done two ways.</summary>
internal static class Traces
{
    /// <summary>Line by line, so that a failure shows the first step where they part; then their lengths.</summary>
    public static void Same(IReadOnlyList<string> expected, IReadOnlyList<string> actual)
    {
        for (int i = 0; i < Math.Min(expected.Count, actual.Count); i++) Assert.Equal(expected[i], actual[i]);
        Assert.Equal(expected.Count, actual.Count);
    }
}
