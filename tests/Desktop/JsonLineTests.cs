/*
 * Holds JsonLine.Of to the exact text that System.Text.Json's JsonSerializer gives for the same
 * dictionary. A row of Values is wrapped in a set of fields, both writers run on it and the two
 * strings are compared, so a difference in escaping, number form or order fails.
 */
using System.Text.Json;
using Ferrowind.Desktop;

namespace Ferrowind.Tests.Desktop;

/// <summary>The headless line is compared field by field across builds: it must read exactly as the serializer writes it.</summary>
public class JsonLineTests
{
    /// <summary>
    /// Edge cases by kind: 1L &lt;&lt; 40 is beyond an int, 0.1 appears as double and as float, and
    /// -0.0 must keep its sign.
    /// </summary>
    public static TheoryData<string, object?> Values => new()
    {
        { "whole numbers", new object?[] { 0, -1, int.MaxValue, int.MinValue, 1L << 40, -(1L << 53) } },
        { "fractions", new object?[] { 0.1, 1.0 / 3, 1e-7, 1e21, -0.0, 123.5, double.MaxValue, double.Epsilon, 0.1f, 16.7f, float.MaxValue } },
        { "texts", new object?[] { "plain", "", "quote \" backslash \\ slash /", "<tag> & 'x' + `y`", "é ü 中 🙂", "\u0001\t\n", null, true, false } },
        { "nested", new Dictionary<string, object> { ["report"] = new Dictionary<string, object> { ["a"] = 1, ["b"] = new Dictionary<string, object> { ["c"] = 2.5 } }, ["list"] = new List<int> { 1, 2 } } },
        { "lists of objects", new List<Dictionary<string, object>> { new() { ["x"] = 1 }, new() { ["y"] = "z" } } },
        { "kinds passed to the serializer", new object?[] { DayOfWeek.Friday, 1.25m, new Dictionary<string, int> { ["n"] = 3 }, new { Name = "a", At = 2 }, (byte)7, new[] { 1.5, 2.5 } } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void The_line_reads_as_the_serializer_writes_it(string what, object? value)
    {
        // The quoted, accented key tests escaping in names as well as in values.
        var fields = new Dictionary<string, object?> { ["what"] = what, ["value"] = value, ["key \"quoted\" é"] = 1 };
        Assert.Equal(JsonSerializer.Serialize(fields), JsonLine.Of(fields));
    }
}
