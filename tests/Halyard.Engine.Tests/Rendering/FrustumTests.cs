using System.Numerics;

namespace Halyard.Engine.Tests.Rendering;

public class FrustumTests
{
    // A camera at the origin looking along +z with y up, 90° tall, square.
    private static readonly Frustum View = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 90f, 1f, 0.1f, 100f);

    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(9.9f, 0f, 10f, true)]       // just inside the right edge
    [InlineData(10.6f, 0f, 10f, true)]      // its box still reaches in
    [InlineData(11.6f, 0f, 10f, false)]     // wholly to the right
    [InlineData(-11.6f, 0f, 10f, false)]
    [InlineData(0f, 11.6f, 10f, false)]
    [InlineData(0f, 0f, -2f, false)]        // behind
    [InlineData(0f, 0f, 101f, false)]       // beyond the far plane
    [InlineData(0f, 0f, 100.4f, true)]
    public void A_unit_box_is_seen_unless_it_lies_wholly_outside(float x, float y, float z, bool seen)
    {
        Assert.Equal(seen, View.Intersects(new Bounds(new Vector3(x, y, z), Vector3.One)));
    }

    [Fact]
    public void A_sphere_is_tested_by_the_box_around_it()
    {
        Assert.True(View.Intersects(new Vector3(12f, 0f, 10f), 2f));
        Assert.False(View.Intersects(new Vector3(14f, 0f, 10f), 1f));
    }

    [Fact]
    public void Round_primitives_that_cover_few_pixels_have_fewer_triangles()
    {
        var capsule = PrimitiveMeshes.Capsule;
        Assert.Same(capsule, PrimitiveMeshes.Simplified(capsule, 40f));
        var medium = PrimitiveMeshes.Simplified(capsule, 20f);
        var low = PrimitiveMeshes.Simplified(capsule, 5f);
        var tiny = PrimitiveMeshes.Simplified(capsule, 1f);
        Assert.True(medium.TriangleCount < capsule.TriangleCount);
        Assert.True(low.TriangleCount < medium.TriangleCount);
        Assert.True(tiny.TriangleCount < low.TriangleCount);
        Assert.Same(PrimitiveMeshes.Cube, PrimitiveMeshes.Simplified(PrimitiveMeshes.Cube, 1f));
        // The same shape: the simplified bounds stay those of the full mesh.
        Assert.Equal(capsule.Bounds.Size.Y, low.Bounds.Size.Y, 4);
        _ = PrimitiveMeshes.Sphere;
        Assert.True(PrimitiveMeshes.Simplified(PrimitiveMeshes.Sphere, 5f).TriangleCount < PrimitiveMeshes.Sphere.TriangleCount);
    }
}
