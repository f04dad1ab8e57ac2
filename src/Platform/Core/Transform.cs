using System.Collections;
using System.Numerics;

namespace Platform.Core;

/// <summary>
/// Placement of a <see cref="SceneObject"/>: local position, rotation and scale relative to the parent, the
/// parent and the ordered children. Left-handed, y up; Euler angles follow <see cref="EulerAngles"/>.
/// Matrices use the row-vector form of System.Numerics (v' = v * M), so world = local * parent.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    private readonly List<Transform> children = [];
    private Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.Identity;
    private Vector3 localScaleValue = Vector3.One;
    private Transform? parentTransform;

    public Vector3 localPosition
    {
        get => localPositionValue;
        set => SetPlacement(ref localPositionValue, value);
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set => SetPlacement(ref localRotationValue, Normalized(value));
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set => SetPlacement(ref localScaleValue, value);
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => EulerAngles.FromQuaternion(localRotationValue);
        set => localRotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => parentTransform is null ? localPositionValue : parentTransform.TransformPoint(localPositionValue);
        set => SetPlacement(ref localPositionValue, parentTransform is null ? value : parentTransform.InverseTransformPoint(value));
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get => parentTransform is null ? localRotationValue : Normalized(parentTransform.rotation * localRotationValue);
        set => localRotation = parentTransform is null ? value : Quaternion.Inverse(parentTransform.rotation) * Normalized(value);
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 eulerAngles
    {
        get => EulerAngles.FromQuaternion(rotation);
        set => rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>World scale, ignoring the skew that rotated non-uniform parents produce.</summary>
    public Vector3 lossyScale => parentTransform is null ? localScaleValue : parentTransform.lossyScale * localScaleValue;

    public Vector3 right => TransformDirection(Vector3.UnitX);

    public Vector3 up => TransformDirection(Vector3.UnitY);

    public Vector3 forward => TransformDirection(Vector3.UnitZ);

    /// <summary>Local to parent: scale, then rotate, then translate.</summary>
    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScaleValue) * Matrix4x4.CreateFromQuaternion(localRotationValue) * Matrix4x4.CreateTranslation(localPositionValue);

    public Matrix4x4 localToWorldMatrix => parentTransform is null ? localMatrix : localMatrix * parentTransform.localToWorldMatrix;

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>The parent, or null for a root. Setting it keeps the world placement.</summary>
    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform for a root).</summary>
    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.parentTransform is not null)
            {
                t = t.parentTransform;
            }

            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the root of its scene), at the end of the
    /// children. With <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local values.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (IsDestroyed || newParent == parentTransform)
        {
            return;
        }

        if (newParent is not null && (newParent.IsDestroyed || newParent.IsChildOf(this)))
        {
            Log.Error("Cannot make \"" + newParent.name + "\" the parent of \"" + name + "\": it is destroyed or lies below it");
            return;
        }

        Vector3 worldPosition = position;
        Quaternion worldRotation = rotation;
        Vector3 worldScale = lossyScale;

        SceneObject self = sceneObject;
        if (parentTransform is null)
        {
            self.scene.RemoveRoot(self);
        }
        else
        {
            parentTransform.children.Remove(this);
        }

        parentTransform = newParent;
        if (newParent is null)
        {
            self.scene.AddRoot(self);
        }
        else
        {
            newParent.children.Add(this);
            Scene target = newParent.sceneObject.scene;
            self.VisitSubtree(o => o.scene = target);
        }

        if (worldPositionStays)
        {
            position = worldPosition;
            rotation = worldRotation;
            Vector3 parentScale = newParent?.lossyScale ?? Vector3.One;
            localScaleValue = new Vector3(SafeDivide(worldScale.X, parentScale.X), SafeDivide(worldScale.Y, parentScale.Y), SafeDivide(worldScale.Z, parentScale.Z));
        }

        self.RefreshActive();
    }

    /// <summary>Whether this transform is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t is not null; t = t.parentTransform)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Position among the siblings (among the scene's roots for a root).</summary>
    public int GetSiblingIndex() => parentTransform is null ? sceneObject.scene.RootIndex(sceneObject) : parentTransform.children.IndexOf(this);

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (parentTransform is null)
        {
            sceneObject.scene.MoveRoot(sceneObject, index);
            return;
        }

        parentTransform.children.Remove(this);
        parentTransform.children.Insert(Math.Clamp(index, 0, parentTransform.children.Count), this);
        Engine.MarkSceneChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// The descendant at <paramref name="path"/>: child names separated by "/", for example "Panel/Button".
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform? current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (Transform child in current.children)
            {
                if (child.name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        Vector3 inParent = parentTransform is null ? point : parentTransform.InverseTransformPoint(point);
        Vector3 unrotated = Vector3.Transform(inParent - localPositionValue, Quaternion.Conjugate(localRotationValue));
        return new Vector3(SafeDivide(unrotated.X, localScaleValue.X), SafeDivide(unrotated.Y, localScaleValue.Y), SafeDivide(unrotated.Z, localScaleValue.Z));
    }

    /// <summary>Rotates a direction into world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Conjugate(rotation));

    /// <summary>Scales and rotates a vector into world space (no translation).</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, localToWorldMatrix);

    /// <summary>Moves by <paramref name="translation"/> in local axes (<see cref="Space.Self"/>) or world axes.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    /// <summary>Turns by Euler angles in degrees about the local axes (<see cref="Space.Self"/>) or the world axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion turn = EulerAngles.ToQuaternion(eulers);
        if (relativeTo == Space.Self)
        {
            localRotation = localRotationValue * turn;
        }
        else
        {
            rotation = turn * rotation;
        }
    }

    public IEnumerator<Transform> GetEnumerator() => ChildrenSnapshot().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal List<Transform> ChildrenSnapshot() => [.. children];

    internal List<Transform> ChildList => children;

    internal void SetParentUnchecked(Transform? newParent)
    {
        parentTransform = newParent;
        newParent?.children.Add(this);
        Engine.MarkSceneChanged();
    }

    internal void DetachFromParent()
    {
        Engine.MarkSceneChanged();
        if (parentTransform is null)
        {
            sceneObject.scene.RemoveRoot(sceneObject);
        }
        else
        {
            parentTransform.children.Remove(this);
            parentTransform = null;
        }
    }

    /// <summary>Takes the placement, parent and children of the transform this one replaces.</summary>
    internal virtual void TakeOver(Transform old)
    {
        Engine.MarkSceneChanged();
        localPositionValue = old.localPositionValue;
        localRotationValue = old.localRotationValue;
        localScaleValue = old.localScaleValue;
        parentTransform = old.parentTransform;
        if (parentTransform is not null)
        {
            int index = parentTransform.children.IndexOf(old);
            parentTransform.children[index] = this;
        }

        foreach (Transform child in old.children)
        {
            child.parentTransform = this;
            children.Add(child);
        }

        old.children.Clear();
    }

    internal void CopyPlacementFrom(Transform other)
    {
        Engine.MarkSceneChanged();
        localPositionValue = other.localPositionValue;
        localRotationValue = other.localRotationValue;
        localScaleValue = other.localScaleValue;
    }

    private void SetPlacement<T>(ref T field, T value)
        where T : struct, IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            Engine.MarkSceneChanged();
        }
    }

    private static float SafeDivide(float a, float b) => b == 0f ? 0f : a / b;

    private static Quaternion Normalized(Quaternion q)
    {
        float length = q.Length();
        return length > 1e-6f && !float.IsNaN(length) ? q * (1f / length) : Quaternion.Identity;
    }
}
