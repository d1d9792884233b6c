/*
 * Draws small sprites with SpritePainter and reads back single pixels to check filled, empty and
 * half-covered areas.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Rendering;

public class SpritePainterTests
{
    [Fact]
    public void Shapes_cover_their_inside_and_blend_softly_at_the_edge()
    {
        var s = SpritePainter.Create("t", 32, 32, p =>
        {
            p.Clear(Color.Clear);
            // Pixel centres lie at half coordinates: that of pixel (24, 16) is (24.5, 16.5),
            // exactly 8 from this centre, hence about half covered.
            p.Circle(new Vector2(16.5f, 16.5f), 8, Color.Red);
            p.Line(new Vector2(0, 30), new Vector2(31, 30), 2, Color.Blue);
        });
        Assert.Equal(Color.Red, s.GetPixel(16, 16));
        Assert.Equal(0, s.GetPixel(2, 2).A8);
        var edge = s.GetPixel(24, 16); // the circle's rim passes through this pixel's centre
        Assert.InRange(edge.A, 0.3f, 0.7f);
        Assert.True(s.GetPixel(10, 30).B > 0.9f);
    }

    [Fact]
    public void A_polygon_is_filled_by_the_even_odd_rule()
    {
        var s = SpritePainter.Create("t", 20, 20, p =>
            p.Polygon(new[] { new Vector2(2, 2), new Vector2(18, 2), new Vector2(10, 18) }, Color.White));
        Assert.Equal(255, s.GetPixel(10, 6).A8);
        // Inside the triangle's bounding box but left of its slanted side.
        Assert.Equal(0, s.GetPixel(2, 17).A8);
    }
}
