using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// A free camera for tools, on the object of a <see cref="Camera"/>: it looks at <see cref="Target"/>
/// from <see cref="Distance"/>, turned by <see cref="Yaw"/> about y and tipped down by <see cref="Pitch"/>.
/// With <see cref="ReadInput"/> on it follows the mouse: the right button orbits, the middle button
/// (or Shift with the right button) pans over the ground plane, the wheel zooms.
/// </summary>
public sealed class OrbitCamera : Component
{
    public Vector3 Target;
    public float Yaw;
    public float Pitch = 45f;
    public float Distance = 30f;
    public float MinDistance = 2f;
    public float MaxDistance = 400f;

    /// <summary>Degrees per pixel of a right-button drag.</summary>
    public float OrbitSpeed = 0.3f;

    /// <summary>Follow the mouse this frame (a tool turns it off while the pointer is over its panels).</summary>
    public bool ReadInput = true;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Quaternion Rotation => MathX.Euler(Pitch, Yaw, 0f);

    public void Orbit(float yawDegrees, float pitchDegrees)
    {
        Yaw = MathX.Wrap360(Yaw + yawDegrees);
        Pitch = Math.Clamp(Pitch + pitchDegrees, -5f, 90f);
        Apply();
    }

    /// <summary>Moves the target over the ground plane by screen pixels (scaled with the distance so the ground follows the mouse roughly).</summary>
    public void Pan(Vector2 pixels)
    {
        float k = Distance * 0.0015f;
        var right = Vector3.Transform(Vector3.UnitX, MathX.Euler(0f, Yaw, 0f));
        var ahead = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, Yaw, 0f));
        Target -= (right * pixels.X + ahead * pixels.Y) * k;
        Apply();
    }

    /// <summary>Zooms in (positive steps) or out by 15 % per step.</summary>
    public void Zoom(float steps)
    {
        Distance = Math.Clamp(Distance * MathF.Pow(0.85f, steps), MinDistance, MaxDistance);
        Apply();
    }

    /// <summary>Looks straight down on the target, the track's forward pointing up the screen.</summary>
    public void TopDown()
    {
        Yaw = 0f;
        Pitch = 90f;
        Apply();
    }

    /// <summary>Centres on the box and backs off until it fills about two thirds of the view.</summary>
    public void Frame(Bounds box)
    {
        Target = box.Center;
        float radius = MathF.Max(1f, box.Extents.Length());
        var cam = GetComponent<Camera>();
        float fov = (cam?.FieldOfView ?? 60f) * MathX.Deg2Rad;
        Distance = Math.Clamp(radius / MathF.Tan(fov * 0.5f) * 1.3f, MinDistance, MaxDistance);
        Apply();
    }

    /// <summary>Puts the transform where the target, angles and distance say.</summary>
    public void Apply()
    {
        var rotation = Rotation;
        Transform.Rotation = rotation;
        Transform.Position = Target - Vector3.Transform(Vector3.UnitZ, rotation) * Distance;
    }

    protected internal override void Start() => Apply();

    protected internal override void Update()
    {
        if (!ReadInput)
            return;
        var input = Input;
        var delta = input.PointerMotion;
        bool shift = input.GetKey(Key.Shift);
        if (input.MiddleHeld || (input.SecondaryHeld && shift))
            Pan(delta);
        else if (input.SecondaryHeld)
            Orbit(delta.X * OrbitSpeed, -delta.Y * OrbitSpeed);
        if (input.WheelDelta != 0f)
            Zoom(input.WheelDelta);
    }
}
