/*
 * Checks the triangles UiShapes makes for sprite shapes by measuring their area and looking at
 * where their vertices lie. Cut builds a shape, clips it to a rectangle and, if asked, to a swept
 * angle, and Area adds up what is left. Positions are in a unit square with y pointing up, so
 * expected areas are fractions of that square.
 */
using System.Numerics;
using Voltaru.Desktop.Rendering;
using Voltaru.Engine;

namespace Voltaru.Desktop.Tests;

public class UiShapesTests
{
    /// <summary>
    /// Each three vertices in a row form one triangle, worth half the absolute cross product of two
    /// sides: (0,0), (1,0), (0,1) gives 0.5. Winding does not matter, but overlapping triangles
    /// would count twice.
    /// </summary>
    static float Area(IReadOnlyList<UiShapes.Vertex> tris)
    {
        float sum = 0;
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            var a = tris[i].P;
            var b = tris[i + 1].P;
            var c = tris[i + 2].P;
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return sum;
    }

    /// <summary>
    /// The radial pair is a start angle and a sweep in degrees; null leaves the angle uncut. The
    /// 0.2 is the corner radius as a fraction of the height.
    /// </summary>
    static List<UiShapes.Vertex> Cut(SpriteShape shape, UiShapes.Area keep, (float, float)? radial = null, float aspect = 1)
    {
        var list = new List<UiShapes.Vertex>();
        UiShapes.Clip(UiShapes.Triangles(shape, aspect, 0.2f), keep, radial, list);
        return list;
    }

    /// <summary>
    /// A circle of radius 0.5 covers π/4, about 0.785. The ring loses a hole of 0.78 times that
    /// radius, which leaves about 0.308.
    /// </summary>
    [Theory]
    [InlineData(SpriteShape.Rectangle, 1.0f)]
    [InlineData(SpriteShape.Circle, MathF.PI / 4)]
    [InlineData(SpriteShape.Ring, MathF.PI / 4 * (1 - 0.78f * 0.78f))]
    [InlineData(SpriteShape.Diamond, 0.5f)]
    [InlineData(SpriteShape.Triangle, 0.5f)]
    public void Shapes_cover_the_area_they_should(SpriteShape shape, float expected)
    {
        // Curves are polygons: within half a percent.
        Assert.InRange(Area(Cut(shape, UiShapes.Area.Unit)), expected * 0.995f, expected * 1.001f);
    }

    [Fact]
    public void Every_shape_stays_inside_the_unit_square_and_has_some_area()
    {
        foreach (var shape in Enum.GetValues<SpriteShape>())
        {
            // The aspect of 2.5 stretches shapes that depend on it, since a mistake there could
            // push vertices past the edge.
            var tris = Cut(shape, UiShapes.Area.Unit, null, 2.5f);
            Assert.True(Area(tris) > 0.1f, $"{shape} is nearly empty");
            Assert.All(tris, v => Assert.True(v.P.X >= -0.001f && v.P.X <= 1.001f && v.P.Y >= -0.001f && v.P.Y <= 1.001f, $"{shape} leaves the square at {v.P}"));
        }
    }

    [Fact]
    public void Linear_fills_cut_the_shape_to_the_shown_part()
    {
        // Half of a circle from the left; the bottom 30 % of a rectangle.
        Assert.InRange(Area(Cut(SpriteShape.Circle, new UiShapes.Area(0, 0, 0.5f, 1))), MathF.PI / 8 * 0.995f, MathF.PI / 8 * 1.001f);
        var bottom = Cut(SpriteShape.Rectangle, new UiShapes.Area(0, 0, 1, 0.3f));
        Assert.Equal(0.3f, Area(bottom), 3);
        Assert.All(bottom, v => Assert.True(v.P.Y <= 0.3001f));
        // A fill of zero width gives an empty list, not flat triangles without area.
        Assert.Empty(Cut(SpriteShape.Rectangle, new UiShapes.Area(0, 0, 0, 1)));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-90f, 0.25f)] // a clockwise quarter
    [InlineData(90f, 0.25f)] // a counter-clockwise quarter
    [InlineData(-270f, 0.75f)] // more than half: split into convex wedges
    [InlineData(-360f, 1f)]
    public void Radial_fills_keep_the_swept_fraction_of_the_rectangle(float sweep, float fraction)
    {
        // The sweep starts at 90 degrees, the top, and negative values run clockwise. Zero keeps
        // nothing and a full turn keeps the whole rectangle.
        var tris = Cut(SpriteShape.Rectangle, UiShapes.Area.Unit, (90f, sweep));
        Assert.Equal(fraction, Area(tris), 3);
        if (sweep == -90f)
        {
            // Clockwise from the top: the top-right quarter.
            Assert.All(tris, v => Assert.True(v.P.X >= 0.4999f && v.P.Y >= 0.4999f));
        }
    }

    [Fact]
    public void Soft_dot_is_opaque_in_the_middle_and_clear_at_the_rim()
    {
        var tris = Cut(SpriteShape.SoftDot, UiShapes.Area.Unit);
        var centre = new Vector2(0.5f, 0.5f);
        Assert.Contains(tris, v => Vector2.Distance(v.P, centre) < 0.001f && v.A == 1f);
        // The rim lies 0.5 from the centre, so 0.499 picks out the rim's vertices with room for
        // rounding.
        Assert.All(tris.Where(v => Vector2.Distance(v.P, centre) > 0.499f), v => Assert.Equal(0f, v.A));
    }

    [Fact]
    public void Rounded_corners_stay_round_on_a_wide_rectangle()
    {
        // On a 3:1 rectangle a radius of 0.2 of the height is 0.2/3 of the width.
        var tris = Cut(SpriteShape.RoundedRectangle, UiShapes.Area.Unit, null, 3f);
        // Nothing may remain in the square's own corner; the arc has to meet the left edge at y =
        // 0.2 and the bottom edge at x = 0.067.
        Assert.DoesNotContain(tris, v => v.P.X < 0.01f && v.P.Y < 0.01f);
        Assert.Contains(tris, v => v.P.X < 0.001f && MathF.Abs(v.P.Y - 0.2f) < 0.001f);
        Assert.Contains(tris, v => v.P.Y < 0.001f && MathF.Abs(v.P.X - 0.2f / 3f) < 0.001f);
    }
}
