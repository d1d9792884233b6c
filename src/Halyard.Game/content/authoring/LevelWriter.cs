/*
 * Turns a gate, ball, wheel or any named template into a LevelObject appended to the LevelData the
 * caller passes in. Gate, Ball and Wheel fill a parameter object and hand it to Add, which looks
 * the template up, writes the parameters as JSON and fills in the two poses. The child pose comes
 * from ChildPose, which builds a template the first time its name is seen and remembers the answer
 * for this writer.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Runner;
using Halyard.Tools.LevelEditor;

namespace Halyard.Content;

/// <summary>
/// Writes level objects into level data the way the authoring tool saves them: the template, its
/// parameters as indented JSON, the root pose, and the first child's pose as the template makes it.
/// Shared by the authored levels and the set pieces of the generated ones.
/// </summary>
public sealed class LevelWriter
{
    private readonly Runtime rt;
    private readonly RecordJson json;
    /// <summary>
    /// Keyed by template name and not cleared, so a template registered again under the same name
    /// keeps the first pose within this writer.
    /// </summary>
    private readonly Dictionary<string, TransformInfo> childPoses = new();

    public LevelWriter(Runtime rt)
    {
        this.rt = rt;
        json = rt.Service<RecordJson>();
    }

    public RecordJson Json => json;

    /// <summary>
    /// The clamp is raised to the value when it is lower: value 15 with clamp 10 is written as
    /// clamp 15.
    /// </summary>
    public void Gate(LevelData d, Vector3 pos, MultiplierGate.PowerType type, float value, float clamp, int hp = 0, int spring = 0, bool move = false, float escape = 0f, float swing = 1.9f)
    {
        var p = new MultiplierGate.Params
        {
            Type = type,
            value = value,
            valueClamp = MathF.Max(clamp, value),
            HP = hp,
            CanMove = move,
            LoopDuration = move ? 2.5f : 0f,
            CanEscape = escape > 0f,
            PlayerDistance = escape > 0f ? escape : 1f,
            CanSpring = spring > 0,
            SpringValue = type == MultiplierGate.PowerType.MPH && spring == 0 ? 0f : spring,
            springEase = AnimationCurve.EaseInOut(0, 0, 1, 1),
        };
        // One path is written, and the first match wins: move, then escape, then spring. A gate
        // given both move and escape keeps its CanEscape flag but gets the sideways path.
        if (move)
            p.SplinePoints = new[] { new SplinePoint(new Vector3(-swing, 0, 0)), new SplinePoint(new Vector3(swing, 0, 0)) };
        else if (escape > 0f)
            p.SplinePoints = new[] { new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(0, 0, 16f)) };
        else if (spring > 0)
            p.SplinePoints = new[] { new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(0, 0, 4f)) };
        else
            p.SplinePoints = new[] { new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(0, 0, 1f)) };
        Add(d, TrackTemplates.GateSet, pos, p);
    }

    public void Ball(LevelData d, Vector3 pos, float hp)
    {
        var p = new CrackedBall.Params { HP = hp };
        var colors = new[] { ("#F472B6", "#FBCFE8"), ("#60A5FA", "#DBEAFE"), ("#FBBF24", "#FEF3C7") };
        // Neighbouring layers share a cut, so the ranges cover 0 to 1 without a gap: 0 to 0.35 at
        // scale 1.9, 0.35 to 0.7 at 1.45, 0.7 to 1 at 1.0.
        float[] cuts = { 0f, 0.35f, 0.7f, 1f };
        for (int k = 0; k < 3; k++)
            p.Layers.Add(new CrackedBall.LayerData
            {
                HPRange = new Vector2(cuts[k], cuts[k + 1]),
                OuterColor = Color.FromHex(colors[k].Item1),
                InnerColor = Color.FromHex(colors[k].Item2),
                EmmisionColor = Color.FromHex(colors[k].Item1),
                Scale = 1.9f - k * 0.45f,
            });
        Add(d, TrackTemplates.CrackedBall, pos, p);
    }

    /// <summary>
    /// Adds 0.55 to the height itself, so callers pass the track position.
    /// </summary>
    public void Wheel(LevelData d, Vector3 pos, float value) =>
        Add(d, TrackTemplates.MoneyWheel, pos + new Vector3(0, 0.55f, 0), new WheelController.Params { value = value }, rotation: MathX.Euler(TrackTemplates.WheelRotation));

    public void Add(LevelData d, string template, Vector3 pos, object? parameters = null, Quaternion? rotation = null)
    {
        var t = rt.Templates.Get(template);
        // An unknown template adds nothing and raises no error.
        if (t == null)
            return;
        d.levelObjects.Add(new LevelObject
        {
            Object = t,
            ActiveSelf = true,
            ParametersJSON = parameters == null ? "" : json.ToJson(parameters, pretty: true),
            RootTransfrom = new TransformInfo(pos, rotation ?? Quaternion.Identity, Vector3.One),
            ChildTransfrom = ChildPose(t),
        });
    }

    // The first child keeps the template's own pose (the saved level reproduces the template).
    private TransformInfo ChildPose(ObjectTemplate t)
    {
        if (childPoses.TryGetValue(t.Name, out var info))
            return info;
        // The pose can only be read from a built instance.
        var built = t.Build(rt);
        info = built.Transform.ChildCount > 0
            ? new TransformInfo(built.Transform.GetChild(0).LocalPosition, built.Transform.GetChild(0).LocalRotation, built.Transform.GetChild(0).LocalScale)
            : TransformInfo.Identity;
        childPoses[t.Name] = info;
        return info;
    }
}
