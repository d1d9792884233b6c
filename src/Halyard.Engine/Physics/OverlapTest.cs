using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Halyard.Engine;

/// <summary>
/// Exact overlap of two shapes on their bodies. Spheres and boxes centred on their bodies (most
/// triggers: shots, gates, pickups) are tested in closed form; everything else goes to the
/// engine's general convex test.
/// </summary>
internal static class OverlapTest
{
    public static bool Shapes(RigidBodyShape a, RigidBodyShape b)
    {
        var bodyA = a.RigidBody;
        return Shapes(a, bodyA.Position, bodyA.Orientation, b);
    }

    /// <summary>As <see cref="Shapes(RigidBodyShape, RigidBodyShape)"/>, with the first shape at a given pose (a shape on no engine body).</summary>
    public static bool Shapes(RigidBodyShape a, JVector positionA, JQuaternion orientationA, RigidBodyShape b)
    {
        var bodyB = b.RigidBody;
        if (a is SphereColliderShape sphereA)
        {
            if (b is SphereColliderShape sphereB)
            {
                float r = sphereA.Radius + sphereB.Radius;
                return Vector3.DistanceSquared(positionA, bodyB.Position) < r * r;
            }
            if (b is BoxColliderShape boxB)
                return SphereBox(positionA, sphereA.Radius, bodyB.Position, bodyB.Orientation, (Vector3)boxB.Size * 0.5f);
        }
        else if (a is BoxColliderShape boxA)
        {
            if (b is SphereColliderShape sphereB)
                return SphereBox(bodyB.Position, sphereB.Radius, positionA, orientationA, (Vector3)boxA.Size * 0.5f);
            if (b is BoxColliderShape boxB)
                return BoxBox(positionA, orientationA, (Vector3)boxA.Size * 0.5f, bodyB.Position, bodyB.Orientation, (Vector3)boxB.Size * 0.5f);
        }
        JQuaternion ob = bodyB.Orientation;
        JVector pb = bodyB.Position;
        return NarrowPhase.Overlap(in a, in b, in orientationA, in ob, in positionA, in pb);
    }

    public static bool SphereBox(Vector3 center, float radius, Vector3 boxCenter, Quaternion boxRotation, Vector3 half)
    {
        var local = Vector3.Transform(center - boxCenter, Quaternion.Conjugate(boxRotation));
        var nearest = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(local, nearest) < radius * radius;
    }

    /// <summary>Separating-axis test of two oriented boxes (face normals of both, then the nine edge crossings).</summary>
    public static bool BoxBox(Vector3 centerA, Quaternion rotationA, Vector3 halfA, Vector3 centerB, Quaternion rotationB, Vector3 halfB)
    {
        const float Epsilon = 1e-6f;
        float r00, r01, r02, r10, r11, r12, r20, r21, r22;
        Vector3 t;
        if (rotationA.IsIdentity && rotationB.IsIdentity)
        {
            // Both unturned (most shots and targets): the same tests, without building the rotation between them.
            r00 = r11 = r22 = 1f;
            r01 = r02 = r10 = r12 = r20 = r21 = 0f;
            t = centerB - centerA;
        }
        else
        {
            // B's axes in A's frame, and the centre offset in A's frame.
            var toA = Quaternion.Conjugate(rotationA);
            var rel = Quaternion.Concatenate(rotationB, toA);
            var m = Matrix4x4.CreateFromQuaternion(rel); // rows: B's x, y, z axes in A's frame
            // rij = A's axis i · B's axis j
            r00 = m.M11; r01 = m.M21; r02 = m.M31;
            r10 = m.M12; r11 = m.M22; r12 = m.M32;
            r20 = m.M13; r21 = m.M23; r22 = m.M33;
            t = Vector3.Transform(centerB - centerA, toA);
        }
        // aij = |rij| with a margin for nearly parallel edges.
        float a00 = MathF.Abs(r00) + Epsilon, a01 = MathF.Abs(r01) + Epsilon, a02 = MathF.Abs(r02) + Epsilon;
        float a10 = MathF.Abs(r10) + Epsilon, a11 = MathF.Abs(r11) + Epsilon, a12 = MathF.Abs(r12) + Epsilon;
        float a20 = MathF.Abs(r20) + Epsilon, a21 = MathF.Abs(r21) + Epsilon, a22 = MathF.Abs(r22) + Epsilon;
        float ax = halfA.X, ay = halfA.Y, az = halfA.Z;
        float bx = halfB.X, by = halfB.Y, bz = halfB.Z;
        float tx = t.X, ty = t.Y, tz = t.Z;

        // A's faces
        if (MathF.Abs(tx) > ax + bx * a00 + by * a01 + bz * a02) return false;
        if (MathF.Abs(ty) > ay + bx * a10 + by * a11 + bz * a12) return false;
        if (MathF.Abs(tz) > az + bx * a20 + by * a21 + bz * a22) return false;
        // B's faces
        if (MathF.Abs(tx * r00 + ty * r10 + tz * r20) > ax * a00 + ay * a10 + az * a20 + bx) return false;
        if (MathF.Abs(tx * r01 + ty * r11 + tz * r21) > ax * a01 + ay * a11 + az * a21 + by) return false;
        if (MathF.Abs(tx * r02 + ty * r12 + tz * r22) > ax * a02 + ay * a12 + az * a22 + bz) return false;
        // A.x × B.*
        if (MathF.Abs(tz * r10 - ty * r20) > ay * a20 + az * a10 + by * a02 + bz * a01) return false;
        if (MathF.Abs(tz * r11 - ty * r21) > ay * a21 + az * a11 + bx * a02 + bz * a00) return false;
        if (MathF.Abs(tz * r12 - ty * r22) > ay * a22 + az * a12 + bx * a01 + by * a00) return false;
        // A.y × B.*
        if (MathF.Abs(tx * r20 - tz * r00) > ax * a20 + az * a00 + by * a12 + bz * a11) return false;
        if (MathF.Abs(tx * r21 - tz * r01) > ax * a21 + az * a01 + bx * a12 + bz * a10) return false;
        if (MathF.Abs(tx * r22 - tz * r02) > ax * a22 + az * a02 + bx * a11 + by * a10) return false;
        // A.z × B.*
        if (MathF.Abs(ty * r00 - tx * r10) > ax * a10 + ay * a00 + by * a22 + bz * a21) return false;
        if (MathF.Abs(ty * r01 - tx * r11) > ax * a11 + ay * a01 + bx * a22 + bz * a20) return false;
        if (MathF.Abs(ty * r02 - tx * r12) > ax * a12 + ay * a02 + bx * a21 + by * a20) return false;
        return true;
    }
}
