using Roarshambo.Engine.Rendering;

namespace Roarshambo.Engine.Tests;

/// <summary>
/// A renderer skips drawing by these runs (the clear top of a layer, the opaque bottom that covers what lies
/// behind), so a run one row too long hides a visible row: small pictures where each edge case shows.
/// Rows top first; '#' opaque, '.' clear, '+' partly see-through.
/// </summary>
public class PictureCoverageTests
{
    public static TheoryData<string[], bool, ushort[]?, ushort[]?> Cases => new()
    {
        { ["###", "###"], true, [0, 0, 0], null },
        { ["...", "..."], false, null, [2, 2, 2] },
        // A clear column, a column that starts clear then turns opaque, one that is opaque all down.
        { [".+#", ".##", ".##"], false, [3, 1, 0], [3, 0, 0] },
        // Holes: clear below opaque ends a clear run; see-through below opaque ends an opaque run.
        { ["#.", ".#", "+#", "##"], false, [3, 1], [0, 1] },
        { [".#", "#.", ".#"], false, [3, 2], [1, 0] },
        // A partly see-through pixel is neither clear nor opaque.
        { ["+", "+"], false, null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ColumnsRunsFromTheEdges(string[] rows, bool opaque, ushort[]? opaqueFrom, ushort[]? clearAbove)
    {
        var (width, height) = (rows[0].Length, rows.Length);
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                rgba[(y * width + x) * 4 + 3] = rows[y][x] switch { '#' => 255, '.' => 0, _ => 128 };
            }
        }

        var coverage = new Picture("p", width, height, rgba).Coverage;

        coverage.Opaque.ShouldBe(opaque);
        coverage.OpaqueFrom.ShouldBe(opaqueFrom);
        coverage.ClearAbove.ShouldBe(clearAbove);
    }
}
