using System.Globalization;
using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// A 64-bit hash built from exact bit patterns (never from text, never from the runtime's per-process
/// string hashing), so two runs agree on it only when every value they fed in is bit for bit the same.
/// Each value is folded in whole (FNV-style: xor, multiply, then a shift to spread the high bits down).
/// </summary>
public struct StateDigest
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 0x9E3779B97F4A7C15UL;

    private ulong hash;
    private bool started;

    public readonly ulong Value => started ? hash : Offset;

    public readonly string Hex => Value.ToString("x16", CultureInfo.InvariantCulture);

    public void Add(ulong value)
    {
        if (!started)
        {
            hash = Offset;
            started = true;
        }
        hash = (hash ^ value) * Prime;
        hash ^= hash >> 31;
    }

    public void Add(int value) => Add((ulong)(uint)value);

    public void Add(bool value) => Add(value ? 1UL : 0UL);

    public void Add(float value) => Add((ulong)(uint)BitConverter.SingleToInt32Bits(value));

    public void Add(double value) => Add((ulong)BitConverter.DoubleToInt64Bits(value));

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Quaternion q)
    {
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }

    public void Add(string? text)
    {
        text ??= "";
        Add(text.Length);
        foreach (char c in text)
            Add((ulong)c);
    }

    public void Add(ReadOnlySpan<byte> bytes)
    {
        Add(bytes.Length);
        int i = 0;
        for (; i + 8 <= bytes.Length; i += 8)
            Add(System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(bytes.Slice(i, 8)));
        ulong rest = 0;
        for (int k = 0; i < bytes.Length; i++, k++)
            rest |= (ulong)bytes[i] << (k * 8);
        Add(rest);
    }

    /// <summary>The cheap part every frame: the clock and how many objects, bodies and routines there are.</summary>
    public void AddFrame(Runtime runtime)
    {
        var time = runtime.Time;
        Add(time.Now);
        Add(time.FixedNow);
        Add(time.TimeScale);
        Add(time.FixedDeltaTime);
        var scene = runtime.ActiveScene;
        Add(scene.Roots.Count);
        Add(scene.Routines.LiveCount);
        var physics = scene.GetSystem<PhysicsSystem>();
        Add(physics?.BodyCount ?? 0);
        Add(physics?.TriggerPairCount ?? 0);
        Add(physics?.ContactPairCount ?? 0);
    }

    /// <summary>The whole scene: every object's name, active flag and local pose, depth first in scene order.</summary>
    public void AddScene(Scene scene)
    {
        var roots = scene.Roots;
        Add(roots.Count);
        for (int i = 0; i < roots.Count; i++)
            AddObject(roots[i].Transform);
    }

    private void AddObject(Transform t)
    {
        var obj = t.SceneObject;
        Add(obj.Name);
        Add(obj.ActiveSelf);
        Add(t.LocalPosition);
        Add(t.LocalRotation);
        Add(t.LocalScale);
        var children = t.Children;
        Add(children.Count);
        foreach (var c in children)
            AddObject(c);
    }
}
