using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// Sums the running camera shakes of a scene and lends them to the main camera for drawing only:
/// after every after-frame hook (camera rigs have placed the camera) the summed offset and roll are
/// added to the camera's pose, and after drawing the pose is put back exactly. Game code and camera
/// rigs therefore never see the shake, and several shakes add up instead of fighting.
/// </summary>
public sealed class CameraShakeSystem : SceneSystem
{
    private struct Shake
    {
        public int Id;
        public float Amplitude, Roll, Frequency, Duration, Time;
        public float PhaseX, PhaseY, PhaseRoll;
        public bool Unscaled;
    }

    private readonly List<Shake> shakes = new(8); // room for several at once, made with the scene: a hit's shake makes nothing
    private readonly Random random = new(4242);
    private int nextId;
    private Transform? lent;
    private Vector3 restPosition;
    private Quaternion restRotation;

    /// <summary>After the other systems' after-frame work, so rigs driven by systems are placed first.</summary>
    public override int Order => 1000;

    public int ActiveCount => shakes.Count;

    /// <summary>The offset (camera right, camera up, in world units) and roll (degrees) lent to the camera this frame.</summary>
    public Vector3 LastOffset { get; private set; }

    public static CameraShakeSystem Of(Scene scene) => scene.GetSystem<CameraShakeSystem>() ?? scene.AddSystem(new CameraShakeSystem());

    /// <summary>Starts a shake; returns its id for <see cref="Remove"/>. Bad numbers make no shake.</summary>
    public int Add(float amplitude, float rollDegrees, float frequency, float duration, bool unscaledTime = false)
    {
        int id = ++nextId;
        if (!(duration > 0f) || !float.IsFinite(duration) || !float.IsFinite(amplitude) || !float.IsFinite(rollDegrees) || !float.IsFinite(frequency))
            return id;
        shakes.Add(new Shake
        {
            Id = id,
            Amplitude = MathF.Max(0f, amplitude),
            Roll = MathF.Max(0f, rollDegrees),
            Frequency = Math.Clamp(frequency, 0.1f, 120f),
            Duration = duration,
            PhaseX = (float)random.NextDouble() * MathF.Tau,
            PhaseY = (float)random.NextDouble() * MathF.Tau,
            PhaseRoll = (float)random.NextDouble() * MathF.Tau,
            Unscaled = unscaledTime,
        });
        return id;
    }

    public void Remove(int id)
    {
        for (int i = shakes.Count - 1; i >= 0; i--)
            if (shakes[i].Id == id)
                shakes.RemoveAt(i);
    }

    protected internal override void OnLateUpdate()
    {
        LastOffset = Vector3.Zero;
        if (shakes.Count == 0)
            return;
        var time = Scene.Runtime.Time;
        float x = 0f, y = 0f, roll = 0f;
        for (int i = shakes.Count - 1; i >= 0; i--)
        {
            var s = shakes[i];
            s.Time += s.Unscaled ? time.UnscaledDeltaTime : time.DeltaTime;
            if (s.Time >= s.Duration)
            {
                shakes.RemoveAt(i);
                continue;
            }
            shakes[i] = s;
            float u = s.Time / s.Duration;
            float fade = (1f - u) * (1f - u);
            float w = MathF.Tau * s.Frequency * s.Time;
            // Two incommensurate sines per axis read as a tremble rather than a swing.
            x += s.Amplitude * fade * (0.65f * MathF.Sin(w + s.PhaseX) + 0.35f * MathF.Sin(1.73f * w + s.PhaseY));
            y += s.Amplitude * fade * (0.65f * MathF.Sin(1.31f * w + s.PhaseY) + 0.35f * MathF.Sin(2.11f * w + s.PhaseX));
            roll += s.Roll * fade * MathF.Sin(0.83f * w + s.PhaseRoll);
        }
        if (shakes.Count == 0)
            return;
        var cam = Camera.Main(Scene);
        if (cam == null)
            return;
        var t = cam.Transform;
        lent = t;
        restPosition = t.LocalPosition;
        restRotation = t.LocalRotation;
        t.Position += t.Right * x + t.Up * y;
        t.LocalRotation = restRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathX.Deg2Rad);
        LastOffset = new Vector3(x, y, roll);
    }

    protected internal override void OnEndOfFrame() => GiveBack();

    protected internal override void OnUnload()
    {
        GiveBack();
        shakes.Clear();
    }

    private void GiveBack()
    {
        if (lent == null)
            return;
        if (!lent.SceneObject.IsDestroyed)
        {
            lent.LocalPosition = restPosition;
            lent.LocalRotation = restRotation;
        }
        lent = null;
    }
}
