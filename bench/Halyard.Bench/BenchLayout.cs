using System.Numerics;

namespace Halyard.Bench;

/// <summary>
/// The measured world, shared by both sides so they simulate the same thing: a tilted plinko board
/// with pegs and balls that start again at the top, and a field of trigger targets crossed by fast
/// kinematic shots that start again behind the field.
/// </summary>
internal static class BenchLayout
{
    public const float Dt = 0.02f;

    public const int Balls = 60;
    public const int Pegs = 150;
    public const int Shots = 300;
    public const int Targets = 100;

    public const float BallRadius = 0.2f;
    public const float PegRadius = 0.12f;
    public const float ShotSize = 0.15f;
    public const float TargetSize = 0.6f;
    public const float ShotSpeed = 15f;

    /// <summary>The board: 8 wide, 14 long, tipped 30° so balls run towards +z; far from the shot field.</summary>
    public static readonly Vector3 BoardCenter = new(-60f, 0f, 0f);
    public static readonly Quaternion BoardTilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * MathF.PI / 180f);
    public static readonly Vector3 BoardSize = new(8f, 0.2f, 14f);
    public static readonly Vector3 WallSize = new(0.2f, 1f, 14f);

    public const float ShotStartX = -6f;
    public const float ShotEndX = 32f;

    public static Vector3 OnBoard(float x, float height, float z) => BoardCenter + Vector3.Transform(new Vector3(x, height, z), BoardTilt);

    public static IEnumerable<Vector3> PegPositions()
    {
        // 15 rows of 10, every other row shifted by half a gap.
        for (int row = 0; row < 15; row++)
            for (int col = 0; col < 10; col++)
                yield return OnBoard(-3.4f + col * 0.75f + (row % 2 == 0 ? 0f : 0.375f), 0.1f, -5f + row * 0.75f);
    }

    public static Vector3 BallStart(Random random) => OnBoard((float)(random.NextDouble() * 6.0 - 3.0), 0.6f, -6.3f);

    /// <summary>A ball that ran off the low end starts again.</summary>
    public static bool BallIsOut(Vector3 p) => p.Y < BoardCenter.Y - 4.5f;

    public static IEnumerable<Vector3> TargetPositions()
    {
        for (int row = 0; row < 10; row++)
            for (int col = 0; col < 10; col++)
                yield return new Vector3(col * 3f, 0f, row * 3f);
    }

    /// <summary>Shots fly along +x in the target rows (three lanes per row, one through the targets).</summary>
    public static Vector3 ShotStart(int i, Random random) =>
        new(ShotStartX + (float)(random.NextDouble() * (ShotEndX - ShotStartX)), (i % 3 - 1) * 0.3f, (i / 3 % 10) * 3f);

    public static bool ShotIsOut(Vector3 p) => p.X > ShotEndX;

    public static Vector3 ShotRestart(Vector3 p) => new(p.X - (ShotEndX - ShotStartX), p.Y, p.Z);
}
