// Position, rotation and scale of a scene object in its parent's space, and the parent-child tree.
// Our world is left-handed: x right, y up, z forward; a positive angle about y turns right.
using System.Numerics;

namespace Orvik.Platform;

public sealed class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    readonly List<Transform> _children = new();

    // The world pose is made when it is read, from the parent's: a move of a car with a hundred parts marks the car
    // alone, and each part finds out when it is next read, by its parent's version having moved on. Any change also
    // moves its root's tree version on, so a read in a tree where nothing changed since the last one walks nowhere.
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    Vector3 _lossyScale = Vector3.One;
    bool _dirty = true;
    int _version;
    int _parentVersionSeen = int.MinValue;
    Transform? _root; // null until found, and again after this or a parent changes parent
    int _treeVersion; // on a root: goes up on every change anywhere in its tree
    int _localChanges;
    int _treeVersionSeen;
    Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    bool _inverseValid;

    // On a root, while per-frame calls run across threads: the run that last grouped its tree, and its group there.
    internal int FrameGroupStamp, FrameGroup;

    /// <summary>Goes up on every change of this transform or of a parent; renderers and physics compare it.</summary>
    public int Version
    {
        get
        {
            Update();
            return _version;
        }
    }

    /// <summary>Goes up on every change of this transform's own pose, scale or parent; its parents' moves leave it.</summary>
    internal int LocalChanges => _localChanges;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Transform Root => _root ?? FindRoot();

    Transform FindRoot()
    {
        var t = this;
        while (t._parent is not null) t = t._parent;
        return _root = t;
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value || (FrameRun.Active && FrameRun.RefusesMove(this))) return;
            _localPosition = Finite(value, _localPosition, nameof(LocalPosition));
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (FrameRun.Active && FrameRun.RefusesMove(this)) return;
            _localRotation = FiniteRotation(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value || (FrameRun.Active && FrameRun.RefusesMove(this))) return;
            _localScale = Finite(value, _localScale, nameof(LocalScale));
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get { Update(); return _localToWorld.Translation; }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Update(); return _worldRotation; }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale { get { Update(); return _lossyScale; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorldMatrix { get { Update(); return _localToWorld; } }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Update();
            // Kept until the world matrix is next recomputed: parented objects placed in world space every
            // frame (wheel meshes, dust emitters, cameras) would otherwise invert it again for each one.
            if (!Volatile.Read(ref _inverseValid))
            {
                if (FrameRun.Active && !ReferenceEquals(Root, FrameRun.Owner))
                    lock (Root) Invert();
                else Invert();
            }
            return _worldToLocal;
        }
    }

    void Invert()
    {
        if (_inverseValid) return;
        _worldToLocal = Matrix4x4.Invert(_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
        Volatile.Write(ref _inverseValid, true);
    }

    /// <summary>Sets world position and rotation at once: the same values as setting one after the other, one change.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (FrameRun.Active && FrameRun.RefusesMove(this)) return;
        var parent = _parent;
        Vector3 local = parent is null ? position : parent.InverseTransformPoint(position);
        if (_localPosition != local) _localPosition = Finite(local, _localPosition, nameof(LocalPosition));
        _localRotation = FiniteRotation(parent is null ? rotation : Quaternion.Inverse(parent.Rotation) * rotation);
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (FrameRun.Active && FrameRun.RefusesMove(this)) return;
        _localPosition = Finite(position, _localPosition, nameof(LocalPosition));
        _localRotation = FiniteRotation(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    public void Translate(Vector3 offset, bool inWorldSpace = false)
        => Position += inWorldSpace ? offset : TransformDirection(offset);

    /// <summary>Rotates by Euler degrees about the local axes, or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        if (inWorldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(MathX.NormalizeSafe(axis), degrees * MathX.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        Vector3 dir = worldTarget - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(dir, up);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (FrameRun.Active) FrameRun.Forbid($"Moving '{Name}' to another parent");
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        if (parent is not null && parent.GameObject.Scene != GameObject.Scene)
            throw new InvalidOperationException($"'{Name}' and '{parent.Name}' are in different scenes.");

        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        GameObject.Scene.OnParentChanging(this, parent);
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        _parentVersionSeen = int.MinValue;
        ForgetRoot();

        if (worldPositionStays)
        {
            _localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        GameObject.Scene.RefreshActivation(GameObject);
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list is null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    /// <summary>Finds a descendant by a path of child names such as "Canvas/Default/JoystickM" (inactive ones too).</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        int start = 0;
        while (current is not null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            Transform? next = null;
            foreach (var child in current._children)
                if (segment.SequenceEqual(child.GameObject.Name)) { next = child; break; }
            current = next;
            if (slash < 0) return current;
            start = slash + 1;
        }
        return null;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in _children)
        {
            if (child.GameObject.Name == name) return child;
            var found = child.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>The path from the root, e.g. "Car/Body/Glass".</summary>
    public string Path => _parent is null ? GameObject.Name : _parent.Path + "/" + GameObject.Name;

    void MarkDirty()
    {
        _dirty = true;
        _version++;
        _localChanges++;
        // Bodies are placed across threads and may share a root (crates under one object): a lost increment could
        // bring the count back to one a part has seen, and that part would keep a stale pose.
        Interlocked.Increment(ref Root._treeVersion);
    }

    /// <summary>This transform and all below it find their root again on their next read or change.</summary>
    void ForgetRoot()
    {
        _root = null;
        foreach (var c in _children) c.ForgetRoot();
    }

    /// <summary>Brings the world pose up to date with this transform's values and its parents' poses.</summary>
    void Update()
    {
        var root = _root;
        if (root is not null && Volatile.Read(ref root._treeVersion) == Volatile.Read(ref _treeVersionSeen)) return;
        // Another tree's pose read from a per-frame call running across threads: others may read it at once, and
        // each finds the pose made whole or makes it itself.
        if (FrameRun.Active && !ReferenceEquals(Root, FrameRun.Owner))
            lock (Root) UpdateFromParents();
        else UpdateFromParents();
    }

    void UpdateFromParents()
    {
        int treeVersion = Root._treeVersion;
        var parent = _parent;
        if (parent is not null)
        {
            parent.Update();
            if (parent._version != _parentVersionSeen)
            {
                // A parent moved (once or many times) since the pose was made: that is one change here too.
                _parentVersionSeen = parent._version;
                _dirty = true;
                _version++;
            }
        }
        if (!_dirty)
        {
            Volatile.Write(ref _treeVersionSeen, treeVersion);
            return;
        }
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        if (parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _localToWorld = local * parent._localToWorld;
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            _lossyScale = parent._lossyScale * _localScale;
        }
        _dirty = false;
        _inverseValid = false;
        // Last, so that a thread that sees the pose up to date sees all of it.
        Volatile.Write(ref _treeVersionSeen, treeVersion);
    }

    /// <summary>Metres from the origin on any axis beyond which no game world reaches (float steps there are 6 cm).</summary>
    public const float MaxCoordinate = 1e6f;

    /// <summary>The largest scale on an axis a game object can need.</summary>
    public const float MaxScale = 1e5f;

    public static bool UsablePosition(Vector3 p) => MathX.IsFinite(p) && MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))) <= MaxCoordinate;

    public static bool UsableScale(Vector3 s) => MathX.IsFinite(s) && MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))) <= MaxScale;

    Vector3 Finite(Vector3 value, Vector3 fallback, string what)
    {
        bool scale = what == nameof(LocalScale);
        if (scale ? UsableScale(value) : UsablePosition(value)) return value;
        string why = MathX.IsFinite(value) ? $"is beyond {LimitsAttribute.Short((scale ? MaxScale : MaxCoordinate))} on an axis" : "is not a finite value";
        GameObject?.Scene.Runtime.Log.Warning($"{Path}: {what} {value} {why}; kept {fallback}.");
        return fallback;
    }

    Quaternion FiniteRotation(Quaternion q)
    {
        float len = q.Length();
        if (float.IsFinite(len) && len > 1e-9f) return Quaternion.Normalize(q);
        GameObject?.Scene.Runtime.Log.Warning($"{Path}: rotation {q} is not a usable rotation; kept the old one.");
        return _localRotation;
    }

    static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
