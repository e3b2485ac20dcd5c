// The 26 per-letter drag behaviours, one design; the letter picks the flag name and the spin.
namespace Alphabet.Game.Activities.DragAndLearn;

/// <summary>
/// Each class passes its capital letter to the LetterDragBehaviour constructor, which keeps it as
/// Letter and takes the turning speed from SpinOf. Only 'A' gets 10 degrees a second, so carrying
/// its block for half a second turns it 5 degrees. The press stores the grab offset that the later
/// drag frames need to place the block.
/// </summary>
public sealed class DragAndDropScript_A() : LetterDragBehaviour('A');
/// <summary>
/// SpinOf gives 0 for 'B' and the letters after it, so OnPointerDrag moves the block but skips
/// RotateSelf.
/// </summary>
public sealed class DragAndDropScript_B() : LetterDragBehaviour('B');
public sealed class DragAndDropScript_C() : LetterDragBehaviour('C');
public sealed class DragAndDropScript_D() : LetterDragBehaviour('D');
public sealed class DragAndDropScript_E() : LetterDragBehaviour('E');
public sealed class DragAndDropScript_F() : LetterDragBehaviour('F');
public sealed class DragAndDropScript_G() : LetterDragBehaviour('G');
public sealed class DragAndDropScript_H() : LetterDragBehaviour('H');
public sealed class DragAndDropScript_I() : LetterDragBehaviour('I');
public sealed class DragAndDropScript_J() : LetterDragBehaviour('J');
public sealed class DragAndDropScript_K() : LetterDragBehaviour('K');
public sealed class DragAndDropScript_L() : LetterDragBehaviour('L');
public sealed class DragAndDropScript_M() : LetterDragBehaviour('M');
public sealed class DragAndDropScript_N() : LetterDragBehaviour('N');
public sealed class DragAndDropScript_O() : LetterDragBehaviour('O');
public sealed class DragAndDropScript_P() : LetterDragBehaviour('P');
public sealed class DragAndDropScript_Q() : LetterDragBehaviour('Q');
public sealed class DragAndDropScript_R() : LetterDragBehaviour('R');
public sealed class DragAndDropScript_S() : LetterDragBehaviour('S');
public sealed class DragAndDropScript_T() : LetterDragBehaviour('T');
public sealed class DragAndDropScript_U() : LetterDragBehaviour('U');
public sealed class DragAndDropScript_V() : LetterDragBehaviour('V');
public sealed class DragAndDropScript_W() : LetterDragBehaviour('W');
public sealed class DragAndDropScript_X() : LetterDragBehaviour('X');
public sealed class DragAndDropScript_Y() : LetterDragBehaviour('Y');
/// <summary>
/// RegisterDrag builds the scene name "DragAndDropScript_Z" from the letter, so renaming the class
/// does not change it.
/// </summary>
public sealed class DragAndDropScript_Z() : LetterDragBehaviour('Z');
