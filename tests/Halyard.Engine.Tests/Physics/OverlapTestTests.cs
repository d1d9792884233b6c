/*
 * Checks OverlapTest.BoxBox and OverlapTest.SphereBox on random poses from seeded generators, so a
 * failing case number can be run again. Two tests ask the engine's NarrowPhase.Overlap about a
 * slightly shrunken and a slightly enlarged copy of the shapes, and skip the case when the two
 * answers differ. The third compares BoxBox with itself, through two quaternions that both turn
 * nothing. Each test ends by checking its counts, so that it cannot pass by skipping nearly
 * everything.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Halyard.Engine.Tests.Physics;

/// <summary>The closed-form trigger tests against the engine's general convex test, on random poses.</summary>
public class OverlapTestTests
{
    /// <summary>
    /// Normalising four numbers between -1 and 1 gives a valid rotation, though not one spread
    /// evenly over all turns; the tests need only variety.
    /// </summary>
    private static Quaternion RandomRotation(Random r) =>
        Quaternion.Normalize(new Quaternion((float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1));

    private static Vector3 RandomVector(Random r, float min, float max) =>
        new(min + (float)r.NextDouble() * (max - min), min + (float)r.NextDouble() * (max - min), min + (float)r.NextDouble() * (max - min));

    /// <summary>
    /// The poses are converted into locals first because the engine takes them by reference, in its
    /// own vector and quaternion types.
    /// </summary>
    private static bool Engine(RigidBodyShape a, RigidBodyShape b, Quaternion qa, Quaternion qb, Vector3 pa, Vector3 pb)
    {
        JQuaternion oa = qa, ob = qb;
        JVector va = pa, vb = pb;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in va, in vb);
    }

    [Fact]
    public void Box_against_box_agrees_with_the_general_test_away_from_touching()
    {
        var random = new Random(11);
        int decided = 0, overlapping = 0;
        for (int i = 0; i < 4000; i++)
        {
            var ha = RandomVector(random, 0.05f, 1.5f);
            var hb = RandomVector(random, 0.05f, 1.5f);
            var qa = i % 4 == 0 ? Quaternion.Identity : RandomRotation(random);
            // Every fifth case gives both boxes one rotation; when i is a multiple of 20 that
            // shared rotation is the identity.
            var qb = i % 5 == 0 ? qa : RandomRotation(random); // parallel edges too
            var pa = RandomVector(random, -1f, 1f);
            var pb = RandomVector(random, -2.5f, 2.5f);
            // BoxShape takes full edge lengths while ha and hb are half extents, so 1.96 is twice
            // the half extent less 2% and 2.04 is twice plus 2%: a half extent of 1 is tried as
            // edges of 1.96 and 2.04.
            bool small = Engine(new BoxShape(ha * 1.96f), new BoxShape(hb * 1.96f), qa, qb, pa, pb);
            bool large = Engine(new BoxShape(ha * 2.04f), new BoxShape(hb * 2.04f), qa, qb, pa, pb);
            if (small != large)
                continue; // within 2% of touching: either answer is right
            decided++;
            overlapping += small ? 1 : 0;
            Assert.True(small == OverlapTest.BoxBox(pa, qa, ha, pb, qb, hb), $"case {i}");
        }
        // Over 500 cases on each side rule out a test that a constant answer could pass.
        Assert.True(decided > 3000 && overlapping > 500 && overlapping < decided - 500);
    }

    /// <summary>
    /// Both calls get the same boxes, so no tolerance band is needed: the answers must agree even
    /// where rounding decides.
    /// </summary>
    [Fact]
    public void Unturned_boxes_get_exactly_the_answers_of_the_general_path_even_a_hair_from_touching()
    {
        // (0, 0, 0, -1) turns nothing but is not the identity quaternion, so it takes the general path.
        var none = new Quaternion(0f, 0f, 0f, -1f);
        var random = new Random(13);
        int overlapping = 0, separate = 0;
        for (int i = 0; i < 4000; i++)
        {
            var ha = RandomVector(random, 0.05f, 1.5f);
            var hb = RandomVector(random, 0.05f, 1.5f);
            var pa = RandomVector(random, -1f, 1f);
            var pb = RandomVector(random, -2.5f, 2.5f);
            if (i % 2 == 0)
            {
                // Put B's face against A's on one axis, give or take a millionth.
                int axis = i / 2 % 3;
                // The gap runs from -0.000002 to 0.000002, so the faces either just overlap or
                // just miss.
                float gap = (float)(random.NextDouble() * 4e-6 - 2e-6);
                float reach = (axis == 0 ? ha.X + hb.X : axis == 1 ? ha.Y + hb.Y : ha.Z + hb.Z) + gap;
                // The centres coincide on the other two axes, so the chosen axis alone decides. B
                // goes to the negative side on Y and the positive side on X and Z, which tries
                // both signs.
                pb = axis == 0 ? new Vector3(pa.X + reach, pa.Y, pa.Z) : axis == 1 ? new Vector3(pa.X, pa.Y - reach, pa.Z) : new Vector3(pa.X, pa.Y, pa.Z + reach);
            }
            bool general = OverlapTest.BoxBox(pa, none, ha, pb, none, hb);
            Assert.True(general == OverlapTest.BoxBox(pa, Quaternion.Identity, ha, pb, Quaternion.Identity, hb), $"case {i}");
            if (general)
                overlapping++;
            else
                separate++;
        }
        Assert.True(overlapping > 500 && separate > 500);
    }

    [Fact]
    public void Sphere_against_box_agrees_with_the_general_test_away_from_touching()
    {
        var random = new Random(12);
        int decided = 0;
        for (int i = 0; i < 4000; i++)
        {
            float radius = 0.05f + (float)random.NextDouble();
            var half = RandomVector(random, 0.05f, 1.5f);
            var q = RandomRotation(random);
            var center = RandomVector(random, -2.5f, 2.5f);
            var boxCenter = RandomVector(random, -0.5f, 0.5f);
            // A sphere is given by its radius, so it scales by 0.98 directly, where the box needs
            // 1.96 on its half extents.
            bool small = Engine(new SphereShape(radius * 0.98f), new BoxShape(half * 1.96f), Quaternion.Identity, q, center, boxCenter);
            bool large = Engine(new SphereShape(radius * 1.02f), new BoxShape(half * 2.04f), Quaternion.Identity, q, center, boxCenter);
            if (small != large)
                continue;
            decided++;
            Assert.True(small == OverlapTest.SphereBox(center, radius, boxCenter, q, half), $"case {i}");
        }
        Assert.True(decided > 3000);
    }
}
