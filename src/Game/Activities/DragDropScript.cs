using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Game.Activities;

/// <summary>
/// Picks whatever object with a collider lies under the pointer when the primary button goes down and drags it:
/// it stays at the depth it had from the camera, with the spot it was grabbed at under the pointer.
/// </summary>
public sealed class DragDropScript : Component
{
    /// <summary>The object picked by the last press; none when that press hit nothing.</summary>
    public SceneObject? getTarget;
    /// <summary>A drag is under way.</summary>
    public bool isMouseDragging;
    /// <summary>Target position minus the world point under the pointer at the press depth.</summary>
    public Vector3 offsetValue;
    /// <summary>The target in screen coordinates at the press: pixels, and the depth from the camera.</summary>
    public Vector3 positionOfScreen;

    public override void Update()
    {
        var input = World.Input;
        var camera = World.MainCamera;
        if (input.PointerWentDown)
        {
            getTarget = ReturnClickedObject(out _);
            if (getTarget is not null && camera is not null)
            {
                isMouseDragging = true;
                (positionOfScreen, offsetValue) = DragRule.Grab(camera, getTarget.Transform.Position, input.PointerPosition);
            }
        }
        if (input.PointerWentUp)
        {
            isMouseDragging = false;
            return;
        }
        if (isMouseDragging && SceneObject.Exists(getTarget) && camera is not null)
            getTarget.Transform.Position = DragRule.Place(camera, positionOfScreen.Z, offsetValue, input.PointerPosition);
    }

    /// <summary>The object whose collider the pick ray from the main camera through the pointer hits first, or none.</summary>
    public SceneObject? ReturnClickedObject(out RaycastHit hit)
    {
        hit = default;
        if (World.MainCamera is not { } camera) return null;
        var ray = camera.ScreenPointToRay(World.Input.PointerPosition);
        return World.Physics.Raycast(new Ray(ray.Origin, ray.Direction), out hit) ? hit.Collider.SceneObject : null;
    }
}
