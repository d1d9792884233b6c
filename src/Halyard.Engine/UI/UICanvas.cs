using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// The root of a screen-space UI. Its rectangle is the screen (or the safe area), and its object's
/// transform maps layout units to screen pixels: it sits at the centre of that rectangle with a
/// scale of <see cref="ScaleFactor"/>, so the world position of every element below it is its pixel
/// position (bottom-left origin) and a layout made for <see cref="ReferenceResolution"/> grows and
/// shrinks with the window. Elements are the objects below it with a <see cref="UIRect"/>; they are
/// drawn in hierarchy order (later siblings on top), canvases by <see cref="SortOrder"/>.
/// Put canvases at the root of the scene; a canvas below another one is treated as a plain group.
/// </summary>
public sealed class UICanvas : Component
{
    private bool warnedBadSettings;
    private bool warnedNested;

    /// <summary>The screen size the layout was made for, in pixels.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(540, 960);

    /// <summary>Which screen side the scale follows: 0 the width, 1 the height (the default), in between a blend.</summary>
    public float Match { get; set; } = 1f;

    /// <summary>Lay the elements out inside the safe area instead of the whole screen.</summary>
    public bool UseSafeArea { get; set; }

    /// <summary>Canvases with a higher order are drawn over and hit before lower ones.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per layout unit.</summary>
    public float ScaleFactor => ComputeScale(Runtime.Screen);

    /// <summary>The canvas rectangle in screen pixels (bottom-left origin).</summary>
    public Rect ScreenRect
    {
        get
        {
            var s = Runtime.Screen;
            return UseSafeArea ? s.SafeArea : new Rect(0, 0, s.Width, s.Height);
        }
    }

    /// <summary>The canvas rectangle in layout units, relative to the canvas's transform (its centre).</summary>
    public Rect LocalRect
    {
        get
        {
            var r = ScreenRect;
            float k = ScaleFactor;
            float w = r.Width / k, h = r.Height / k;
            return new Rect(-w * 0.5f, -h * 0.5f, w, h);
        }
    }

    internal int EnableOrder { get; private set; }

    /// <summary>Below another canvas: such a canvas does nothing, its object is a plain group of the outer canvas.</summary>
    internal bool IsNested
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<UICanvas>() != null)
                    return true;
            return false;
        }
    }

    protected internal override void OnCreate()
    {
        UISystem.For(Scene);
        LayoutSelf();
    }

    protected internal override void OnEnable()
    {
        EnableOrder = Scene.NextOrder();
        LayoutSelf();
    }

    /// <summary>Places the canvas's transform for the current screen (only writes what changed).</summary>
    internal void LayoutSelf()
    {
        if (IsNested)
        {
            if (!warnedNested)
            {
                warnedNested = true;
                Log.Warning($"UICanvas '{Name}' is below another canvas; it is ignored and its object is laid out as a plain group.");
            }
            return;
        }
        var r = ScreenRect;
        float k = ScaleFactor;
        var center = new Vector3(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, 0f);
        var t = Transform;
        if (t.Position != center)
            t.Position = center;
        var scale = new Vector3(k, k, 1f);
        if (t.LocalScale != scale)
            t.LocalScale = scale;
        if (t.LocalRotation != Quaternion.Identity)
            t.LocalRotation = Quaternion.Identity;
    }

    private float ComputeScale(ScreenInfo s)
    {
        var reference = ReferenceResolution;
        float m = Match;
        if (!(reference.X > 0 && reference.Y > 0 && float.IsFinite(reference.X) && float.IsFinite(reference.Y) && float.IsFinite(m)))
        {
            if (!warnedBadSettings)
            {
                warnedBadSettings = true;
                Log.Warning($"UICanvas '{Name}': reference resolution {reference} or match {m} is not usable; using a scale of 1.");
            }
            return 1f;
        }
        if (s.Width <= 0 || s.Height <= 0)
            return 1f;
        m = Math.Clamp(m, 0f, 1f);
        // A blend in log space, so that halving one side and doubling the other cancels out.
        float logW = MathF.Log(s.Width / reference.X);
        float logH = MathF.Log(s.Height / reference.Y);
        return MathF.Exp(logW + (logH - logW) * m);
    }
}
