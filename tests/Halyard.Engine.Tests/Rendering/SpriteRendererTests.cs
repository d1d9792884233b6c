/*
 * Checks the values a SpriteRenderer derives for drawing: size, fill, colour and bounds. The tests
 * set properties and read the resolved values directly, without running a frame.
 */
using System.Numerics;

namespace Halyard.Engine.Tests.Rendering;

public class SpriteRendererTests
{
    [Fact]
    public void A_zero_height_follows_the_sprite_proportions()
    {
        var r = new SpriteRenderer { Sprite = new Sprite("wide", 64, 16), Size = new Vector2(2, 0) };
        // A height of 0 is derived from the width and the sprite: 2 × 16 / 64 = 0.5.
        Assert.Equal(new Vector2(2, 0.5f), r.ResolvedSize);
        r.Size = new Vector2(float.NaN, 1);
        // NaN in one component collapses the whole size to zero, although the height of 1 is
        // valid.
        Assert.Equal(Vector2.Zero, r.ResolvedSize);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void The_fill_can_come_from_a_material_float_and_stays_in_range(float materialValue, float expected)
    {
        var material = new Material("FillBar", Shaders.Unlit);
        material.SetFloat("_healthNormalized", materialValue);
        var r = new SpriteRenderer { FillAmount = 0.9f, FillFromMaterial = "_healthNormalized", SharedMaterial = material };
        // The material's float wins over the FillAmount of 0.9. Values out of range clamp to 0 or
        // 1, and NaN counts as full.
        Assert.Equal(expected, r.ResolvedFill);
    }

    [Fact]
    public void Without_that_float_the_fill_amount_is_used_and_the_material_tints()
    {
        var material = new Material("Plain", new Color(0.5f, 1, 1, 1), Shaders.Unlit);
        var r = new SpriteRenderer { FillAmount = 0.4f, FillFromMaterial = "_healthNormalized", SharedMaterial = material, Color = new Color(1, 0.5f, 1, 1) };
        Assert.Equal(0.4f, r.ResolvedFill);
        // The product of both colours, component by component: red 0.5 × 1, green 1 × 0.5.
        Assert.Equal(new Color(0.5f, 0.5f, 1, 1), r.DrawColor);
    }

    [Fact]
    public void A_flat_sprite_has_the_bounds_of_its_turned_rectangle()
    {
        var t = new TestScene();
        var r = new SpriteRenderer { Size = new Vector2(2, 1), Billboard = false };
        var o = t.Add("sprite", r);
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.Rotation = MathX.Euler(0, 90, 0); // its x axis now along z
        var b = r.Bounds;
        Assert.Equal(new Vector3(1, 2, 3), b.Center);
        // The side of length 2 now runs along z, which leaves no extent along x.
        Assert.Equal(0f, b.Size.X, 4);
        Assert.Equal(1f, b.Size.Y, 4);
        Assert.Equal(2f, b.Size.Z, 4);
    }
}
