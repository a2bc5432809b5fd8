/*
 * Checks the piece catalogue in Config against a table written by hand. Each row of Types drives
 * one run of the first theory, which turns the cell text into a set of coordinates and compares it
 * with the shape, colour and points Config gives for that number. The second theory asks for the
 * numbers on either side of 0 to 22 and for both ends of the int range.
 */
using Xunit;

namespace Tilvora.Tests;

public class CatalogueTests
{
    // Each type written as its filled cells (x from the left, y from the bottom), independent of
    // the pictures the catalogue is built from: w x h, colour, points.
    public static readonly TheoryData<int, int, int, string, int, int> Types = new()
    {
        { 0, 1, 1, "0,0", 7, 10 },
        { 1, 1, 2, "0,0 0,1", 2, 20 },
        { 2, 2, 1, "0,0 1,0", 2, 20 },
        { 3, 1, 3, "0,0 0,1 0,2", 3, 30 },
        { 4, 3, 1, "0,0 1,0 2,0", 3, 30 },
        { 5, 1, 4, "0,0 0,1 0,2 0,3", 4, 40 },
        { 6, 4, 1, "0,0 1,0 2,0 3,0", 4, 40 },
        { 7, 1, 5, "0,0 0,1 0,2 0,3 0,4", 5, 50 },
        { 8, 5, 1, "0,0 1,0 2,0 3,0 4,0", 5, 50 },
        { 9, 2, 2, "0,0 0,1 1,0 1,1", 1, 40 },
        { 10, 3, 3, "0,0 0,1 0,2 1,0 1,1 1,2 2,0 2,1 2,2", 6, 90 },
        { 11, 2, 2, "0,0 0,1 1,0", 8, 30 },
        { 12, 2, 2, "0,0 0,1 1,1", 8, 30 },
        { 13, 2, 2, "0,0 1,0 1,1", 8, 30 },
        { 14, 2, 2, "0,1 1,0 1,1", 8, 30 },
        { 15, 3, 3, "0,0 0,1 0,2 1,0 2,0", 9, 50 },
        { 16, 3, 3, "0,0 0,1 0,2 1,2 2,2", 9, 50 },
        { 17, 3, 3, "0,0 1,0 2,0 2,1 2,2", 9, 50 },
        { 18, 3, 3, "0,2 1,2 2,0 2,1 2,2", 9, 50 },
        { 19, 2, 3, "0,0 0,1 0,2 1,2", 4, 40 },   // the extra cell upper right
        { 20, 3, 2, "0,0 1,0 2,0 2,1", 4, 40 },   // the raised cell upper right
        { 21, 2, 3, "0,0 0,1 0,2 1,1", 5, 40 },
        { 22, 3, 2, "0,0 1,0 1,1 2,0", 5, 40 },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void EveryTypeHasItsShapeColourAndTenPointsPerCell(int type, int w, int h, string cells, int colour, int points)
    {
        var m = Config.GetArrayBlockFromType(type)!;
        Assert.Equal((w, h), (m.GetLength(0), m.GetLength(1)));
        // A cell is read as one digit, a comma and the rest, so "2,1" becomes (2, 1). An x of 10
        // or more would not parse here.
        var expected = cells.Split(' ').Select(c => (int.Parse(c[..1], CultureInfo.InvariantCulture), int.Parse(c[2..], CultureInfo.InvariantCulture))).ToHashSet();
        // Compares the whole w x h grid, so a stray filled cell fails as surely as a missing one,
        // and a filled cell must be exactly 1.
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                Assert.True(m[x, y] == (expected.Contains((x, y)) ? 1 : 0), $"type {type} cell ({x},{y})");

        Assert.Equal(colour, Config.GetColorBlockFromType(type));
        Assert.Equal(points, Config.getScoreWithType(type));
        // Ties the table's own points column to its cells: type 10 lists nine cells, so both
        // values must be 90.
        Assert.Equal(10 * expected.Count, Config.getScoreWithType(type));

        // Tight: no empty outer row or column, so the bounding box is the shape.
        for (int x = 0; x < w; x++) Assert.Contains(expected, c => c.Item1 == x);
        for (int y = 0; y < h; y++) Assert.Contains(expected, c => c.Item2 == y);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(23)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void UnknownTypesHaveNoShapeColourOneAndNoPoints(int type)
    {
        Assert.Null(Config.GetArrayBlockFromType(type));
        Assert.Equal(1, Config.GetColorBlockFromType(type));
        Assert.Equal(0, Config.getScoreWithType(type));
    }
}
