using System.Numerics;

namespace Halyard.Engine;

/// <summary>One cubic Bezier segment from p0 to p1 with the handles h0 (after p0) and h1 (before p1).</summary>
internal static class CubicBezier
{
    // Four-point Gauss-Legendre nodes and weights on [-1, 1].
    private static readonly float[] GaussNodes = { -0.8611363f, -0.3399810f, 0.3399810f, 0.8611363f };
    private static readonly float[] GaussWeights = { 0.3478548f, 0.6521452f, 0.6521452f, 0.3478548f };

    public static Vector3 Position(Vector3 p0, Vector3 h0, Vector3 h1, Vector3 p1, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * h0 + 3f * u * t * t * h1 + t * t * t * p1;
    }

    public static Vector3 Derivative(Vector3 p0, Vector3 h0, Vector3 h1, Vector3 p1, float t)
    {
        float u = 1f - t;
        return 3f * u * u * (h0 - p0) + 6f * u * t * (h1 - h0) + 3f * t * t * (p1 - h1);
    }

    /// <summary>Arc length between the parameters a and b of the segment.</summary>
    public static float Length(Vector3 p0, Vector3 h0, Vector3 h1, Vector3 p1, float a, float b)
    {
        float half = (b - a) * 0.5f;
        float mid = (a + b) * 0.5f;
        float sum = 0f;
        for (int i = 0; i < GaussNodes.Length; i++)
            sum += GaussWeights[i] * Derivative(p0, h0, h1, p1, mid + half * GaussNodes[i]).Length();
        return sum * half;
    }
}
