using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dustline.Engine.Physics;

/// <summary>A Jitter shape that knows the collider it was built for (filters and hits read it with a cast, no lookup).</summary>
interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A primitive placed at an offset in its body's frame.</summary>
sealed class PlacedShape : TransformedShape, IColliderShape
{
    public PlacedShape(Collider owner, RigidBodyShape shape, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation,
        System.Numerics.Vector3 offset, System.Numerics.Quaternion turn)
        : base(shape, position + System.Numerics.Vector3.Transform(offset, rotation), JMatrix.CreateFromQuaternion(rotation * turn))
    {
        Owner = owner;
        LocalTranslation = Translation;
        Offset = offset;
        Turn = turn;
    }

    public Collider Owner { get; }

    /// <summary>Translation relative to the body entity's origin, before the centre-of-mass shift.</summary>
    public JVector LocalTranslation;

    /// <summary>The shape's own offset (scaled centre) and rotation within its collider.</summary>
    public readonly System.Numerics.Vector3 Offset;
    public readonly System.Numerics.Quaternion Turn;

    /// <summary>Boxes of a static trigger, worked out on first use.</summary>
    public JBoundingBox WorldBox, LocalBox;
    public bool BoxesCached;

    /// <summary>Moves the shape when its collider's entity moved relative to the body.</summary>
    public void Place(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, JVector centerOfMass)
    {
        LocalTranslation = position + System.Numerics.Vector3.Transform(Offset, rotation);
        Transformation = JMatrix.CreateFromQuaternion(rotation * Turn);
        Translation = LocalTranslation - centerOfMass;
    }
}

/// <summary>One triangle of a mesh or terrain collider.</summary>
sealed class MeshTriangle : TriangleShape, IColliderShape
{
    public MeshTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;
    public Collider Owner { get; }
}
