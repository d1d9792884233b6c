using System.Numerics;

namespace Halyard.Engine;

/// <summary>
/// The rectangle of a UI element, laid out in its parent's rectangle: the anchors (<see cref="AnchorMin"/>,
/// <see cref="AnchorMax"/>, fractions 0..1 of the parent rectangle) give a reference area, the element
/// stretches with it and adds <see cref="SizeDelta"/>, and its <see cref="Pivot"/> sits at the anchors'
/// pivot point plus <see cref="AnchoredPosition"/>. All of these are layout units (reference pixels of
/// the canvas). The object's transform is kept at the pivot, so its world position is the element's
/// screen pixel position (bottom-left origin); a position written to the transform (by game code or a
/// tween) is taken over as the new anchored position. Layout runs when the element is created, every
/// frame before input and before drawing, and whenever one of its values is read.
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Rect localRect;
    private bool laidOut;
    private Vector3 writtenLocal;
    private Vector2 writtenReference;
    private Transform? writtenParent;
    private bool warnedBadValues;

    // Every setter lays out before the change (so it starts from where the element is now) and after
    // it, written out in each: a shared helper taking the change as a lambda made a closure per set,
    // and hands and bars set their positions every frame.
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            Refresh();
            anchorMin = value;
            Refresh();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            Refresh();
            anchorMax = value;
            Refresh();
        }
    }

    /// <summary>The point of the rectangle (fractions of its size) that the position refers to and that scaling keeps in place.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            Refresh();
            pivot = value;
            Refresh();
        }
    }

    /// <summary>Offset of the pivot from the anchors' reference point, in layout units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Refresh();
            return anchoredPosition;
        }
        set
        {
            Refresh();
            anchoredPosition = value;
            Refresh();
        }
    }

    /// <summary>Size added to the anchors' area: the plain size when both anchors are equal.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            Refresh();
            sizeDelta = value;
            Refresh();
        }
    }

    /// <summary>Distance of the lower-left corner from the lower-left anchor, in layout units.</summary>
    public Vector2 OffsetMin
    {
        get
        {
            Refresh();
            return anchoredPosition - sizeDelta * pivot;
        }
        set
        {
            Refresh();
            var max = anchoredPosition + sizeDelta * (Vector2.One - pivot);
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
            Refresh();
        }
    }

    /// <summary>Distance of the upper-right corner from the upper-right anchor, in layout units.</summary>
    public Vector2 OffsetMax
    {
        get
        {
            Refresh();
            return anchoredPosition + sizeDelta * (Vector2.One - pivot);
        }
        set
        {
            Refresh();
            var min = anchoredPosition - sizeDelta * pivot;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
            Refresh();
        }
    }

    /// <summary>The rectangle in the element's own layout units, relative to its pivot.</summary>
    public Rect LocalRect
    {
        get
        {
            Refresh();
            return localRect;
        }
    }

    /// <summary>The laid-out size in layout units; setting it changes <see cref="SizeDelta"/> so the current anchors give that size.</summary>
    public Vector2 Size
    {
        get
        {
            Refresh();
            return new Vector2(localRect.Width, localRect.Height);
        }
        set
        {
            Refresh();
            // Before the first layout the parent's size is unknown: the size is taken as the plain size.
            var current = laidOut ? new Vector2(localRect.Width, localRect.Height) : sizeDelta;
            SizeDelta = sizeDelta + (value - current);
        }
    }

    /// <summary>The pivot's screen position in pixels (bottom-left origin): the transform's world position after layout.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return Transform.Position;
        }
        set
        {
            Refresh();
            Transform.Position = value;
            Refresh();
        }
    }

    /// <summary>The element's rectangle on the screen in pixels (bottom-left origin), including the scale of its transforms.</summary>
    public Rect ScreenRect
    {
        get
        {
            Refresh();
            return ComputeScreenRect();
        }
    }

    /// <summary>Screen pixels per layout unit of this element (the canvas scale times the transforms' scales).</summary>
    public float PixelScale
    {
        get
        {
            Refresh();
            return MathF.Abs(Transform.LossyScale.Y);
        }
    }

    /// <summary>The canvas this element belongs to, or null when it is not below one.</summary>
    public UICanvas? Canvas
    {
        get
        {
            UICanvas? found = null;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<UICanvas>();
                if (c != null)
                    found = c;
            }
            return found;
        }
    }

    public bool Contains(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    // ---- builders for content code ----

    /// <summary>A fixed-size element anchored at a point of its parent; the pivot is that same point (a top-right element grows down and left).</summary>
    public static UIRect At(UIAnchor anchor, Vector2 position, Vector2 size)
    {
        var p = AnchorPoint(anchor);
        return new UIRect { anchorMin = p, anchorMax = p, pivot = p, anchoredPosition = position, sizeDelta = size };
    }

    /// <summary>An element that fills its parent, less the margins (layout units).</summary>
    public static UIRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var r = new UIRect { anchorMin = Vector2.Zero, anchorMax = Vector2.One, pivot = new Vector2(0.5f, 0.5f) };
        r.sizeDelta = new Vector2(-(left + right), -(bottom + top));
        r.anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return r;
    }

    /// <summary>A band across the whole width of its parent, of a fixed height, at the top, middle or bottom.</summary>
    public static UIRect Band(UIAnchor edge, float height, float offset = 0, float left = 0, float right = 0)
    {
        float y = AnchorPoint(edge).Y;
        var r = new UIRect { anchorMin = new Vector2(0, y), anchorMax = new Vector2(1, y), pivot = new Vector2(0.5f, y) };
        r.sizeDelta = new Vector2(-(left + right), height);
        r.anchoredPosition = new Vector2((left - right) * 0.5f, offset);
        return r;
    }

    public static Vector2 AnchorPoint(UIAnchor anchor) => anchor switch
    {
        UIAnchor.TopLeft => new Vector2(0, 1),
        UIAnchor.Top => new Vector2(0.5f, 1),
        UIAnchor.TopRight => new Vector2(1, 1),
        UIAnchor.Left => new Vector2(0, 0.5f),
        UIAnchor.Right => new Vector2(1, 0.5f),
        UIAnchor.BottomLeft => new Vector2(0, 0),
        UIAnchor.Bottom => new Vector2(0.5f, 0),
        UIAnchor.BottomRight => new Vector2(1, 0),
        _ => new Vector2(0.5f, 0.5f),
    };

    // ---- layout ----

    protected internal override void OnCreate() => Refresh();

    protected internal override void OnEnable() => Refresh();

    /// <summary>Lays this element out now, after its ancestors.</summary>
    public void Refresh()
    {
        if (TryGetParentRect(out var parentRect, refreshParents: true))
            Layout(parentRect);
    }

    /// <summary>Lays out with the parent's rectangle already known (the per-frame pass goes top down).</summary>
    internal void Layout(Rect parentRect)
    {
        Sanitize();
        var aMin = new Vector2(parentRect.X, parentRect.Y) + new Vector2(parentRect.Width, parentRect.Height) * anchorMin;
        var aMax = new Vector2(parentRect.X, parentRect.Y) + new Vector2(parentRect.Width, parentRect.Height) * anchorMax;
        var reference = aMin + (aMax - aMin) * pivot;
        var t = Transform;
        var local = t.LocalPosition;
        if (laidOut)
        {
            // Someone else moved the transform since the last layout: that position wins.
            if (t.Parent != writtenParent)
                anchoredPosition = new Vector2(local.X, local.Y) - reference;
            else if (local.X != writtenLocal.X || local.Y != writtenLocal.Y)
                anchoredPosition = new Vector2(local.X, local.Y) - writtenReference;
        }
        var size = aMax - aMin + sizeDelta;
        localRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var target = new Vector3(reference + anchoredPosition, local.Z);
        if (target != local)
            t.LocalPosition = target;
        laidOut = true;
        writtenLocal = target;
        writtenReference = reference;
        writtenParent = t.Parent;
    }

    /// <summary>The rectangle below which this element's children are laid out, in this element's local units.</summary>
    internal Rect LaidOutRect => localRect;

    internal Rect ComputeScreenRect()
    {
        var m = Transform.LocalToWorld;
        var r = localRect;
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        var c = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        var d = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    private bool TryGetParentRect(out Rect rect, bool refreshParents)
    {
        rect = default;
        // Not attached yet (an initializer), or not in a scene: nothing to lay out against.
        if (SceneObject?.Scene == null)
            return false;
        var parent = Transform.Parent;
        if (parent == null)
            return false;
        if (RectOf(parent, refreshParents, out rect))
            return true;
        // A plain object between elements: use the nearest ancestor's rectangle, seen from the parent.
        for (var a = parent.Parent; a != null; a = a.Parent)
        {
            if (!RectOf(a, refreshParents, out var ar))
                continue;
            var toParent = a.LocalToWorld * parent.WorldToLocal;
            var p0 = Vector3.Transform(new Vector3(ar.X, ar.Y, 0), toParent);
            var p1 = Vector3.Transform(new Vector3(ar.XMax, ar.YMax, 0), toParent);
            rect = new Rect(MathF.Min(p0.X, p1.X), MathF.Min(p0.Y, p1.Y), MathF.Abs(p1.X - p0.X), MathF.Abs(p1.Y - p0.Y));
            return true;
        }
        return false;
    }

    private static bool RectOf(Transform t, bool refresh, out Rect rect)
    {
        var o = t.SceneObject;
        // The canvas comes first: a rectangle on the canvas's own object has nothing to lay out against.
        var canvas = o.GetComponent<UICanvas>();
        if (canvas != null && o.Scene != null && !canvas.IsNested)
        {
            if (refresh)
                canvas.LayoutSelf();
            rect = canvas.LocalRect;
            return true;
        }
        var element = o.GetComponent<UIRect>();
        if (element != null)
        {
            if (refresh)
                element.Refresh();
            rect = element.localRect;
            return element.laidOut;
        }
        rect = default;
        return false;
    }

    private void Sanitize()
    {
        bool bad = false;
        anchorMin = Finite(anchorMin, new Vector2(0.5f, 0.5f), ref bad);
        anchorMax = Finite(anchorMax, new Vector2(0.5f, 0.5f), ref bad);
        pivot = Finite(pivot, new Vector2(0.5f, 0.5f), ref bad);
        anchoredPosition = Finite(anchoredPosition, Vector2.Zero, ref bad);
        sizeDelta = Finite(sizeDelta, Vector2.Zero, ref bad);
        var local = Transform.LocalPosition;
        if (!float.IsFinite(local.X) || !float.IsFinite(local.Y) || !float.IsFinite(local.Z))
        {
            bad = true;
            Transform.LocalPosition = writtenLocal;
        }
        if (bad && !warnedBadValues)
        {
            warnedBadValues = true;
            Log.Warning($"UIRect '{Name}': a layout value was not a finite number; it was replaced by a default.");
        }
    }

    private static Vector2 Finite(Vector2 v, Vector2 fallback, ref bool bad)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y))
            return v;
        bad = true;
        return new Vector2(float.IsFinite(v.X) ? v.X : fallback.X, float.IsFinite(v.Y) ? v.Y : fallback.Y);
    }
}
