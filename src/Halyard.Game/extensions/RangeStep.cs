using System.Globalization;

namespace Halyard.Extentions;

/// <summary>An annotation for editor fields: a stepped range control. Nothing at run time reads it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeStep : Attribute
{
    public readonly float m_Min;
    public readonly float m_Max = 100f;
    public readonly float m_Step = 1f;
    public readonly int m_Precision;
    public readonly bool m_AllowNonStepReach = true;
    public readonly bool m_IsInt;

    public RangeStep(float min, float max, float step = 1f, bool allowNonStepReach = true)
    {
        m_Min = min;
        m_Max = max;
        m_Step = step;
        m_AllowNonStepReach = allowNonStepReach;
        m_Precision = Precision(step);
        m_IsInt = false;
    }

    public RangeStep(int min, int max, int step = 1, bool allowNonStepReach = true)
    {
        m_Min = min;
        m_Max = max;
        m_Step = step;
        m_AllowNonStepReach = allowNonStepReach;
        m_IsInt = true;
    }

    /// <summary>Number of decimals in the general text form of <paramref name="f"/>, at most 7.</summary>
    internal static int Precision(float f)
    {
        string s = f.ToString(CultureInfo.InvariantCulture);
        int dot = s.IndexOf('.');
        if (dot < 0)
            return 0;
        return Math.Min(7, s.Length - dot - 1);
    }
}
