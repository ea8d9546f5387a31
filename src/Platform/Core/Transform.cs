/*
 * Keeps a game object's place in a tree as local position, rotation and scale, and derives the
 * world pose from them on demand. The local setters store a value and call MarkDirty, which flags
 * the whole subtree; the next world read goes through Refresh, which brings the parent up to date
 * first and caches the result. World setters convert into the parent's space and then use the
 * local setters, so they dirty the caches too. SetParent and SetSiblingIndex change the tree and
 * then tell the engine.
 */
using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>
/// Position, rotation and scale of a game object relative to its parent. World space is
/// left-handed: +X right, +Y up, +Z forward; angles are in degrees.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// The list order is the sibling order. SetParent keeps this list and the child's _parent in
    /// step, so change both together.
    /// </summary>
    internal readonly List<Transform> children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// True while _world and _worldRotation are out of date. Descendants of a dirty transform are
    /// dirty as well, because Refresh cleans the parent before the child.
    /// </summary>
    private bool _dirty = true;

    /// <summary>Bumped on every change of this transform or an ancestor; renderers cache on it.</summary>
    public int Version { get; private set; }

    internal Transform(GameObject owner)
    {
        gameObject = owner;
    }

    public GameObject gameObject { get; }
    public string name => gameObject.name;
    public Transform? parent => _parent;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// Hands out the live list, not a copy: reparenting or reordering a child while enumerating it
    /// makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>
    /// Only the quaternion is stored, so angles read back in [0, 360): setting X to -30 reads as
    /// about 330.
    /// </summary>
    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => localRotation = MathUtil.FromEuler(value);
    }

    public Vector3 position
    {
        get
        {
            Refresh();
            return _world.Translation;
        }
        set
        {
            if (_parent == null)
            {
                localPosition = value;
            }
            else
            {
                Matrix4x4.Invert(_parent.localToWorldMatrix, out var inv);
                localPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            // Solves parent * local = value for local, the reverse of the product in Refresh.
            localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    /// <summary>
    /// Multiplies scales component by component up to the root and ignores rotations, so a parent
    /// stretched along X counts towards X here even when this child is turned sideways in it.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent)
            {
                s *= p._localScale;
            }
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        // World up fixes the roll, so any roll the transform had before is lost.
        set => rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Uses the rotation alone, so position and scale have no effect and the vector keeps its
    /// length, unlike TransformPoint.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        if (worldSpace)
        {
            // The right-hand factor of a quaternion product acts first: here the turn comes after
            // the current rotation, about world axes; in the other branch it comes before, about
            // the transform's own axes.
            rotation = q * rotation;
        }
        else
        {
            localRotation = _localRotation * q;
        }
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // Closer than a millionth of a unit there is no usable direction to normalize, so the
        // rotation stays as it is.
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Relinks the transform under newParent, or makes it a root for null. With worldPositionStays
    /// the local values are recomputed to hold the world pose; without it they stay and the world
    /// pose follows the new parent. Passing the current parent does nothing, not even a
    /// notification.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent)
        {
            return;
        }
        // Starts at newParent itself, so passing this transform is refused too. A cycle would make
        // root loop forever and MarkDirty recurse without end.
        for (var p = newParent; p != null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("a transform cannot become its own descendant");
            }
        }
        // These getters go through _parent, so they must be read before the link changes.
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        _parent?.children.Remove(this);
        _parent = newParent;
        newParent?.children.Add(this);
        if (newParent != null)
        {
            gameObject.persistent = false;
        }
        // Without worldPositionStays no setter runs below, so this call is what invalidates the
        // subtree's cached world pose.
        MarkDirty();
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            // Dividing by the new parent's overall scale undoes it: a world scale of 2 under a
            // parent of 4 gives a local 0.5, and lossyScale reads 2 again.
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        // The links and the pose are final by now, so engine code called from here reads the
        // finished state.
        gameObject.engine.RefreshActivation(gameObject);
        gameObject.engine.NotifyHierarchyChanged(this);
    }

    /// <summary>
    /// Keeps the undivided value when the parent's scale on that axis is practically zero, which
    /// avoids an infinite or NaN scale.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            return;
        }
        _parent.children.Remove(this);
        // Clamped after the removal, so the highest index means append: of four children,
        // int.MaxValue becomes 3.
        index = Math.Clamp(index, 0, _parent.children.Count);
        _parent.children.Insert(index, this);
        gameObject.engine.NotifyHierarchyChanged(this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first match in sibling order and does not backtrack: with two children
            // named A, the path A/B looks only in the first.
            foreach (var c in t.children)
            {
                if (c.name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Also true when other is this transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Both branches visit the whole subtree, so each set costs time in proportion to its size and
    /// raises every descendant's Version by one.
    /// </summary>
    private void MarkDirty()
    {
        Version++;
        if (_dirty)
        {
            // Children of a dirty transform are dirty too, but their versions must still move.
            foreach (var c in children)
            {
                c.MarkDirty();
            }
            return;
        }
        _dirty = true;
        foreach (var c in children)
        {
            c.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }
        // Matrices apply left to right here: scale, rotation, translation, then the parent's world
        // matrix.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * _parent.localToWorldMatrix;
            // Composed from quaternions rather than taken out of the matrix, which also carries
            // scale; normalizing stops rounding errors from growing down the tree.
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _dirty = false;
    }
}
