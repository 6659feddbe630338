/*
 * Checks the geometry ImageShape produces for pictures: the outline of a partly filled one, the
 * size that keeps a picture's proportions, and the quads of one sliced at its borders. Outlines
 * and quads use shares of the rectangle from 0 to 1, with the vertical axis running down, while
 * FitAspect works in the rectangle's own units. Fill and Sliced write into a list handed to them,
 * and the helpers here pass a new one each time. Sliced points come in fours, one quad each,
 * pairing a place in the rectangle with a place in the picture.
 */
using System.Numerics;
using Quillmoor.Desktop;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.Desktop.Tests;

public class ImageShapeTests
{
    private static List<Vector2> Fill(FillMethod m, int origin, float amount)
    {
        var list = new List<Vector2>();
        ImageShape.Fill(m, origin, amount, list);
        return list;
    }

    /// <summary>Area of the fan drawn from the first point (shoelace over the polygon).</summary>
    private static float Area(List<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++)
        {
            var q = p[i];
            // The remainder joins the last point back to the first, closing the polygon.
            var r = p[(i + 1) % p.Count];
            a += q.X * r.Y - r.X * q.Y;
        }
        // The sum is twice the area, with a sign that depends on the winding. The full unit square
        // sums to 2 and gives 1; an empty list gives 0.
        return MathF.Abs(a) / 2;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0)]
    [InlineData(FillMethod.Horizontal, 1)]
    [InlineData(FillMethod.Vertical, 0)]
    [InlineData(FillMethod.Vertical, 1)]
    public void AStraightFillCoversItsShareOfThePicture(FillMethod method, int origin)
    {
        // The full picture has area 1, so the area of a straight fill equals its amount.
        foreach (var amount in new[] { 0.05f, 0.3f, 0.5f, 0.99f, 1f })
            Assert.Equal(amount, Area(Fill(method, origin, amount)), 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ARadialFillSweepsItsShareOfTheTurnAndStaysInsideThePicture(int origin)
    {
        // 0.125, 0.5 and 0.625 are whole eighths and also go through the area check below. A full
        // turn is left out because its end meets its start and the angle would read as 0.
        foreach (var amount in new[] { 0.05f, 0.125f, 0.3f, 0.5f, 0.625f, 0.9f, 0.99f })
        {
            var shape = Fill(FillMethod.Radial360, origin, amount);
            Assert.All(shape, p => Assert.InRange(p.X, 0f, 1f));
            Assert.All(shape, p => Assert.InRange(p.Y, 0f, 1f));
            // The swept angle, clockwise on screen, from the first border point to the last.
            var a = shape[1] - shape[0];
            var b = shape[^1] - shape[0];
            float swept = MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b)) / MathF.Tau;
            // Atan2 gives at most half a turn either way, so larger sweeps come out negative:
            // 0.625 reads as -0.375 until a whole turn is added.
            if (swept < 0) swept += 1;
            Assert.Equal(amount, swept, 4);
            // On the diagonals angle and area agree.
            if (amount * 8 % 1 == 0) Assert.Equal(amount, Area(shape), 4);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void NothingIsDrawnWithoutFill(float amount)
    {
        // NaN needs its own case because each ordered comparison with it is false, so a check for
        // amount <= 0 alone would let it through.
        foreach (var m in Enum.GetValues<FillMethod>()) Assert.Empty(Fill(m, 0, amount));
    }

    /// <summary>
    /// An amount above 1 counts as 1.
    /// </summary>
    [Fact]
    public void OverfullIsTheWholePicture() => Assert.Equal(1f, Area(Fill(FillMethod.Radial360, 0, 3f)), 5);

    [Theory]
    // v runs down: the bottom of the picture is v = 1.
    [InlineData(FillMethod.Horizontal, 0, 0f, 0.3f, 0f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 0.7f, 1f, 0f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0f, 1f, 0.7f, 1f)]
    [InlineData(FillMethod.Vertical, 1, 0f, 1f, 0f, 0.3f)]
    public void StraightFillsGrowFromTheirOrigin(FillMethod m, int origin, float u0, float u1, float v0, float v1)
    {
        // Origin 0 is the left or bottom edge and origin 1 the right or top. A vertical fill of
        // 0.3 from the bottom therefore covers v from 0.7 to 1.
        var shape = Fill(m, origin, 0.3f);
        Assert.Equal(u0, shape.Min(p => p.X), 4);
        Assert.Equal(u1, shape.Max(p => p.X), 4);
        Assert.Equal(v0, shape.Min(p => p.Y), 4);
        Assert.Equal(v1, shape.Max(p => p.Y), 4);
    }

    [Theory]
    // A quarter sweeps clockwise from the origin's edge to the next edge's middle.
    [InlineData(0, 0.5f, 0f, 1f, 0.5f)]
    [InlineData(1, 1f, 0.5f, 0.5f, 1f)]
    [InlineData(2, 0.5f, 1f, 0f, 0.5f)]
    [InlineData(3, 0f, 0.5f, 0.5f, 0f)]
    public void RadialSweepsClockwiseFromItsOrigin(int origin, float su, float sv, float eu, float ev)
    {
        // Origins 0 to 3 start at the middle of the top, right, bottom and left edge. The list
        // holds the centre first, then the border points in sweep order.
        var shape = Fill(FillMethod.Radial360, origin, 0.25f);
        Assert.Equal(new Vector2(0.5f, 0.5f), shape[0]);
        AssertNear(new Vector2(su, sv), shape[1]);
        AssertNear(new Vector2(eu, ev), shape[^1]);
        // Clockwise on screen (v down) is a positive turn in u, v.
        var a = shape[1] - shape[0];
        var b = shape[2] - shape[0];
        // From origin 0, a is (0, -0.5); a next point at the top right corner makes b (0.5, -0.5)
        // and the product 0.25.
        Assert.True(a.X * b.Y - a.Y * b.X > 0);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }

    [Theory]
    [InlineData(200, 100, 50, 50, 100, 100)]
    [InlineData(100, 200, 50, 50, 100, 100)]
    [InlineData(300, 100, 200, 100, 200, 100)]
    [InlineData(100, 300, 200, 100, 100, 50)]
    [InlineData(-200, 100, 50, 50, -100, 100)]
    [InlineData(120, 80, 30, 20, 120, 80)]
    public void AspectFitKeepsTheProportionsInsideTheRectangle(float w, float h, int sw, int sh, float ew, float eh)
    {
        // The smaller of the two scales wins: 200 x 100 in 100 x 300 can grow by 0.5 or 3, so it
        // becomes 100 x 50. A negative width is fitted by its magnitude and keeps its sign.
        var fit = ImageShape.FitAspect(new Vector2(w, h), sw, sh);
        Assert.Equal(ew, fit.X, 3);
        Assert.Equal(eh, fit.Y, 3);
    }

    // 100 x 80 pixels drawn at 1.25 a unit; borders left 20, bottom 10, right 20, top 30 pixels,
    // so 16, 8, 16 and 24 units on the canvas.
    private static Sprite Bordered() =>
        new("bordered", 100, 80) { border = new Vector4(20, 10, 20, 30), pixelsPerUnit = 1.25f };

    private static List<(Vector2 at, Vector2 uv)> Sliced(Vector2 size, Sprite sprite, FillMethod m = FillMethod.Horizontal, int origin = 0, float amount = 1)
    {
        var list = new List<(Vector2, Vector2)>();
        ImageShape.Sliced(size, sprite, m, origin, amount, list);
        return list;
    }

    /// <summary>
    /// Neighbouring quads share grid lines; rounding first lets values that differ only by float
    /// error collapse into one.
    /// </summary>
    private static float[] Distinct(IEnumerable<float> values) => values.Select(v => MathF.Round(v, 4)).Distinct().Order().ToArray();

    [Fact]
    public void SlicedCornersKeepTheirSizeWhileTheMiddleStretches()
    {
        var quads = Sliced(new Vector2(200, 100), Bordered());
        Assert.Equal(9 * 4, quads.Count);
        // 16 units of 200 at each side, 24 of 100 at the top and 8 at the bottom.
        Assert.Equal([0f, 0.08f, 0.92f, 1f], Distinct(quads.Select(q => q.at.X)));
        // The lower line is 1 - 8 / 100 = 0.92, measured from the top like the rest.
        Assert.Equal([0f, 0.24f, 0.92f, 1f], Distinct(quads.Select(q => q.at.Y)));
        // ...cut from the picture at its borders.
        Assert.Equal([0f, 0.2f, 0.8f, 1f], Distinct(quads.Select(q => q.uv.X)));
        // Of 80 rows the top border takes 30, which gives 0.375, and the bottom one 10, which
        // gives 0.875.
        Assert.Equal([0f, 0.375f, 0.875f, 1f], Distinct(quads.Select(q => q.uv.Y)));
        // Every quad maps its own corners: the top-left one is the picture's top-left corner.
        Assert.Equal([(new Vector2(0, 0), new Vector2(0, 0)), (new Vector2(0.08f, 0), new Vector2(0.2f, 0)),
                      (new Vector2(0.08f, 0.24f), new Vector2(0.2f, 0.375f)), (new Vector2(0, 0.24f), new Vector2(0, 0.375f))],
            quads.Take(4).Select(q => (Round(q.at), Round(q.uv))));
    }

    /// <summary>
    /// The expected corners are compared as whole tuples, which allows no tolerance, so float error
    /// is rounded away beforehand.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4));

    [Fact]
    public void BordersShrinkTogetherInARectangleTooSmallForThem()
    {
        // 20 units across for 16 + 16 units of border: both scaled to 10, and the middle column vanishes.
        var quads = Sliced(new Vector2(20, 100), Bordered());
        // Two columns by three rows; the empty middle column must add no zero-width quads.
        Assert.Equal(6 * 4, quads.Count);
        Assert.Equal([0f, 0.5f, 1f], Distinct(quads.Select(q => q.at.X)));
        // The picture still has both inner cuts, since the borders are squeezed and not cropped:
        // at x 0.5 the left quad ends at u 0.2 and the right one starts at 0.8.
        Assert.Equal([0f, 0.2f, 0.8f, 1f], Distinct(quads.Select(q => q.uv.X)));
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.5f, 0f, 0.5f, 0f, 0.5f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 0.75f, 1f, 0.6786f, 1f)] // 0.2 + 0.6 * (0.75 - 0.08) / 0.84
    [InlineData(FillMethod.Radial360, 0, 0.5f, 0f, 1f, 0f, 1f)]
    public void AFillCutsTheSlicesAndTheirPicture(FillMethod method, int origin, float amount, float xFrom, float xTo, float uFrom, float uTo)
    {
        // Straight fills cut positions and picture coordinates together. The radial row expects
        // the full width: half a turn from the top would leave only x from 0.5, so a radial amount
        // does not cut slices.
        var quads = Sliced(new Vector2(200, 100), Bordered(), method, origin, amount);
        Assert.Equal(xFrom, quads.Min(q => q.at.X), 4);
        Assert.Equal(xTo, quads.Max(q => q.at.X), 4);
        Assert.Equal(uFrom, quads.Min(q => q.uv.X), 4);
        Assert.Equal(uTo, quads.Max(q => q.uv.X), 4);
    }

    [Fact]
    public void VerticalFillFromTheBottomKeepsTheBottomRows()
    {
        var quads = Sliced(new Vector2(200, 100), Bordered(), FillMethod.Vertical, 0, 0.1f);
        // The bottom border takes 0.08 of the height, so a fill of 0.1 leaves 0.02 for the middle
        // row.
        Assert.Equal(0.9f, quads.Min(q => q.at.Y), 4);
        Assert.Equal(1f, quads.Max(q => q.at.Y), 4);
        Assert.Equal(3 * 2 * 4, quads.Count); // the bottom border row whole, a sliver of the middle row
    }

    [Fact]
    public void APictureWithoutBordersIsOneQuadAndNothingFilledIsNothing()
    {
        // Without borders, positions and picture coordinates are the same, going clockwise from
        // the top left.
        var quads = Sliced(new Vector2(50, 50), new Sprite("plain", 4, 4));
        Assert.Equal([(new Vector2(0, 0), new Vector2(0, 0)), (new Vector2(1, 0), new Vector2(1, 0)),
                      (new Vector2(1, 1), new Vector2(1, 1)), (new Vector2(0, 1), new Vector2(0, 1))], quads);
        // Zero and NaN must give no quads at all, not quads of zero size.
        Assert.Empty(Sliced(new Vector2(200, 100), Bordered(), amount: 0));
        Assert.Empty(Sliced(new Vector2(200, 100), Bordered(), amount: float.NaN));
    }
}
