// The rectangle of a UI object: anchors in its parent's rectangle, a pivot, an anchored position and a size delta.
// It works together with the object's Transform: the Transform's local rotation and scale turn and scale the
// rectangle about its pivot, and its local x, y are added to the anchored position (a nudge, e.g. a joystick knob).
// On a screen-space canvas, "world" means screen pixels from the bottom-left corner, y up.
using System.Numerics;

namespace Orvik.Platform.UI;

public sealed class RectTransform : Component
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100f, 100f);

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = Checked(value, _anchorMin, nameof(AnchorMin)); }
    /// <summary>Upper-right anchor; equal to <see cref="AnchorMin"/> for a fixed-size rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = Checked(value, _anchorMax, nameof(AnchorMax)); }
    /// <summary>The point the rectangle turns and scales about, as a fraction of its own size.</summary>
    public Vector2 Pivot { get => _pivot; set => _pivot = Checked(value, _pivot, nameof(Pivot)); }
    /// <summary>The pivot's offset from the anchor point (the pivot-weighted point between the anchors).</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = Checked(value, _anchoredPosition, nameof(AnchoredPosition)); }
    /// <summary>Size minus the anchors' span: the size itself when both anchors are equal.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = Checked(value, _sizeDelta, nameof(SizeDelta)); }

    /// <summary>The rectangle in its own space, the pivot at the origin.</summary>
    public Rect Rect
    {
        get
        {
            Layout(Transform, out var r);
            return r;
        }
    }

    public Vector2 Size => Rect.Size;

    /// <summary>The canvas this rectangle is on (its own, or the nearest one above it).</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentRect = ParentRect();
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size - (_anchorMax.X - _anchorMin.X) * parentRect.Width;
        else sd.Y = size - (_anchorMax.Y - _anchorMin.Y) * parentRect.Height;
        SizeDelta = sd;
    }

    // ---- screen placement ----

    /// <summary>Own-space to screen mapping (row vectors: screen = local * M).</summary>
    public Matrix3x2 LocalToScreenMatrix => Layout(Transform, out _);

    /// <summary>Corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners need a span of four.", nameof(corners));
        var m = Layout(Transform, out var r);
        corners[0] = new Vector3(Vector2.Transform(new Vector2(r.XMin, r.YMin), m), 0f);
        corners[1] = new Vector3(Vector2.Transform(new Vector2(r.XMin, r.YMax), m), 0f);
        corners[2] = new Vector3(Vector2.Transform(new Vector2(r.XMax, r.YMax), m), 0f);
        corners[3] = new Vector3(Vector2.Transform(new Vector2(r.XMax, r.YMin), m), 0f);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The pivot's screen position.</summary>
    public Vector2 ScreenPosition => Layout(Transform, out _).Translation;

    /// <summary>A screen point in this rectangle's own space (pivot at the origin); false when the rectangle is squashed flat.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, out Vector2 local)
    {
        var m = Layout(Transform, out _);
        if (!Matrix3x2.Invert(m, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>Whether a screen point lies in the rectangle as it is turned and scaled on the screen.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var m = Layout(Transform, out var r);
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        var p = Vector2.Transform(screen, inv);
        return p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
    }

    // ---- layout maths ----

    internal Rect LocalRect(in Rect parentRect)
    {
        float w = (_anchorMax.X - _anchorMin.X) * parentRect.Width + _sizeDelta.X;
        float h = (_anchorMax.Y - _anchorMin.Y) * parentRect.Height + _sizeDelta.Y;
        return new Rect(-_pivot.X * w, -_pivot.Y * h, w, h);
    }

    /// <summary>The pivot's place in the parent's space (origin at the parent's pivot).</summary>
    internal Vector2 LocalPivotPosition(in Rect parentRect)
    {
        float ax = _anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X;
        float ay = _anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y;
        return new Vector2(parentRect.X + ax * parentRect.Width, parentRect.Y + ay * parentRect.Height) + _anchoredPosition;
    }

    Rect ParentRect()
    {
        var parent = Transform.Parent;
        if (parent is null) return UILayout.ScreenRect(Runtime.Input.ScreenSize);
        Layout(parent, out var r);
        return r;
    }

    /// <summary>Screen mapping and own rectangle of any object in a UI tree, walking up to its canvas.</summary>
    internal static Matrix3x2 Layout(Transform t, out Rect rect)
    {
        var go = t.GameObject;
        var canvas = go.GetComponent<Canvas>();
        if (canvas is not null) return canvas.RootLayout(out rect);
        var parent = t.Parent;
        Matrix3x2 parentM;
        Rect parentRect;
        if (parent is null)
        {
            // Not on a canvas: place it as if on an unscaled one.
            parentRect = UILayout.ScreenRect(go.Scene.Runtime.Input.ScreenSize);
            parentM = UILayout.ScreenCentre(go.Scene.Runtime.Input.ScreenSize);
        }
        else parentM = Layout(parent, out parentRect);
        var local = UILayout.Local(t, go.GetComponent<RectTransform>(), parentRect, out rect);
        return local * parentM;
    }

    Vector2 Checked(Vector2 value, Vector2 old, string what)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y)) return value;
        if (GameObject is not null) Log.Warning($"{Transform.Path}: {what} {value} is not a finite value; kept {old}.");
        return old;
    }
}

/// <summary>The shared maths of UI placement.</summary>
internal static class UILayout
{
    /// <summary>The screen as a rectangle about its centre.</summary>
    public static Rect ScreenRect(Vector2 screen) => new(-screen.X * 0.5f, -screen.Y * 0.5f, screen.X, screen.Y);

    public static Matrix3x2 ScreenCentre(Vector2 screen) => Matrix3x2.CreateTranslation(screen * 0.5f);

    /// <summary>
    /// An object's own rectangle and its mapping into its parent's space. Objects without a rectangle
    /// share their parent's rectangle and move only by their Transform.
    /// </summary>
    public static Matrix3x2 Local(Transform t, RectTransform? rt, in Rect parentRect, out Rect rect)
    {
        Vector2 pos;
        var lp = t.LocalPosition;
        if (rt is not null)
        {
            rect = rt.LocalRect(parentRect);
            pos = rt.LocalPivotPosition(parentRect) + new Vector2(lp.X, lp.Y);
        }
        else
        {
            rect = parentRect;
            pos = new Vector2(lp.X, lp.Y);
        }
        var s = t.LocalScale;
        var q = t.LocalRotation;
        Matrix3x2 m;
        if (q.X == 0f && q.Y == 0f && q.Z == 0f)
        {
            m = new Matrix3x2(s.X, 0f, 0f, s.Y, pos.X, pos.Y);
        }
        else
        {
            // Only the rotation's effect on the screen plane counts: a tilt about x or y foreshortens.
            var r = Matrix4x4.CreateFromQuaternion(q);
            m = new Matrix3x2(s.X * r.M11, s.X * r.M12, s.Y * r.M21, s.Y * r.M22, pos.X, pos.Y);
        }
        return m;
    }
}
