using Alphabet.Engine;
using Alphabet.Game.Activities.DragAndLearn;

namespace Alphabet.Game;

public static partial class GameComponents
{
    static partial void RegisterDrag(ComponentRegistry r)
    {
        Graph<DragAndLearnMainScript_Component>(r);
        // The 52 drop-target graphs, "A_DragScript_Component" to "Z_Small_DragScript_Component", named from the table's rows.
        LetterDragTable.Graphs.Register(r, (letter, c) => LetterDragTable.RowOf(letter, c).ComponentName);

        // The 26 drag behaviours, "DragAndDropScript_A" to "DragAndDropScript_Z", each with its letter's flag as the
        // one field scene data may set.
        foreach (char letter in LetterGrid.Capitals)
            r.Register(new ComponentType(LetterDragBehaviours.ComponentName(letter), typeof(LetterDragBehaviour), () => new LetterDragBehaviour(letter),
                [ComponentRegistry.Field<LetterDragBehaviour>(LetterDragBehaviours.FlagName(letter), FieldType.Bool, (c, v) => c.IsMouseDrag = (bool)v!)]));
    }
}
