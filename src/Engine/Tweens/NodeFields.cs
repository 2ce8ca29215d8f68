using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Tweens;

/// <summary>The node placements a value tween can write without its setter.</summary>
internal enum NodeField : byte
{
    None,
    LocalPosition,
    // The local position of a node whose class does not override it.
    PlainLocalPosition,
    Position,
    LocalScale,
    LocalRotation,
    Rotation,
}

internal static class NodeFields
{
    /// <summary>Whether <paramref name="field"/> holds a vector (rather than a rotation).</summary>
    public static bool IsVector(NodeField field) =>
        field is NodeField.LocalPosition or NodeField.PlainLocalPosition or NodeField.Position or NodeField.LocalScale;

    /// <summary>Writes a vector placement; false for a field that is none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Write(Node node, NodeField field, Vector3 value)
    {
        switch (field)
        {
            case NodeField.PlainLocalPosition: node.SetPlainLocalPosition(value); return true;
            case NodeField.LocalPosition: node.LocalPosition = value; return true;
            case NodeField.Position: node.Position = value; return true;
            case NodeField.LocalScale: node.LocalScale = value; return true;
        }
        return false;
    }

    /// <summary>Writes a rotation; false for a field that is none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Write(Node node, NodeField field, Quaternion value)
    {
        switch (field)
        {
            case NodeField.LocalRotation: node.LocalRotation = value; return true;
            case NodeField.Rotation: node.Rotation = value; return true;
        }
        return false;
    }
}
