using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Game.Activities;

/// <summary>
/// Grab-and-carry at a fixed screen depth: at the press the object's depth in front of the camera and
/// the offset from the point under the pointer are kept; each drag puts the object under the pointer at
/// that depth plus that offset, so the grabbed spot stays under the finger and the object never jumps.
/// </summary>
public static class DragRule
{
    /// <summary>The screen point of the object (z its depth) and its offset from the world point under the pointer.</summary>
    public static (Vector3 ScreenPoint, Vector3 Offset) Grab(Camera camera, Vector3 position, Vector2 pointer)
    {
        var screenPoint = camera.WorldToScreenPoint(position);
        var under = camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, screenPoint.Z));
        return (screenPoint, position - under);
    }

    /// <summary>Where the object goes for the pointer at the recorded depth and offset.</summary>
    public static Vector3 Place(Camera camera, float depth, Vector3 offset, Vector2 pointer) =>
        camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, depth)) + offset;
}
