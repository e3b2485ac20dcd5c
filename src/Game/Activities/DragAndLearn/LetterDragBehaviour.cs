using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Game.Activities.DragAndLearn;

/// <summary>Per letter, how fast its block turns while carried (degrees a second); only A turns.</summary>
public static class LetterDragBehaviours
{
    public const float SpinOfA = 10f;

    public static float SpinOf(char letter) => letter == 'A' ? SpinOfA : 0f;

    /// <summary>The name scene data gives a letter's behaviour: "DragAndDropScript_A".</summary>
    public static string ComponentName(char letter) => $"DragAndDropScript_{letter}";

    /// <summary>The scene field of a letter's flag: "isMouseDrag_A".</summary>
    public static string FlagName(char letter) => $"isMouseDrag_{letter}";
}

/// <summary>
/// The 26 per-letter drag behaviours, one design; the letter picks the flag name and the spin. A press on the object's own collider grabs it,
/// every frame of that press carries it by the drag rule (turning it about its own up axis where the
/// letter spins), and the release leaves it where it is.
/// </summary>
public sealed class LetterDragBehaviour : Component
{
    private Vector3 screenPoint;
    private Vector3 offset;

    public LetterDragBehaviour(char letter)
    {
        Letter = letter;
        speed = LetterDragBehaviours.SpinOf(letter);
    }

    public char Letter { get; }
    /// <summary>Degrees a second about the object's own up axis while carried.</summary>
    private readonly float speed;
    /// <summary>Set at the press, cleared at the release; nothing reads it.</summary>
    public bool IsMouseDrag;

    public override bool WantsFrameCalls => false;

    public override void OnPointerDown()
    {
        IsMouseDrag = true;
        if (World.MainCamera is not { } camera) return;
        (screenPoint, offset) = DragRule.Grab(camera, Transform.Position, World.Input.PointerPosition);
    }

    public override void OnPointerDrag()
    {
        if (World.MainCamera is not { } camera) return;
        Transform.Position = DragRule.Place(camera, screenPoint.Z, offset, World.Input.PointerPosition);
        if (speed != 0f) Transform.RotateSelf(Vector3.UnitY, speed * World.DeltaTime);
    }

    public override void OnPointerUp() => IsMouseDrag = false;
}
