using Alphabet.Engine;
using Alphabet.Game.Activities.DragAndLearn;

namespace Alphabet.Game;

public static partial class GameComponents
{
    static partial void RegisterDrag(ComponentRegistry r)
    {
        Graph<DragAndLearnMainScript_Component>(r);
        Graph<A_DragScript_Component>(r);
        Graph<A_Small_DragScript_Component>(r);
        Graph<B_DragScript_Component>(r);
        Graph<B_Small_DragScript_Component>(r);
        Graph<C_DragScript_Component>(r);
        Graph<C_Small_DragScript_Component>(r);
        Graph<D_DragScript_Component>(r);
        Graph<D_Small_DragScript_Component>(r);
        Graph<E_DragScript_Component>(r);
        Graph<E_Small_DragScript_Component>(r);
        Graph<F_DragScript_Component>(r);
        Graph<F_Small_DragScript_Component>(r);
        Graph<G_DragScript_Component>(r);
        Graph<G_Small_DragScript_Component>(r);
        Graph<H_DragScript_Component>(r);
        Graph<H_Small_DragScript_Component>(r);
        Graph<I_DragScript_Component>(r);
        Graph<I_Small_DragScript_Component>(r);
        Graph<J_DragScript_Component>(r);
        Graph<J_Small_DragScript_Component>(r);
        Graph<K_DragScript_Component>(r);
        Graph<K_Small_DragScript_Component>(r);
        Graph<L_DragScript_Component>(r);
        Graph<L_Small_DragScript_Component>(r);
        Graph<M_DragScript_Component>(r);
        Graph<M_Small_DragScript_Component>(r);
        Graph<N_DragScript_Component>(r);
        Graph<N_Small_DragScript_Component>(r);
        Graph<O_DragScript_Component>(r);
        Graph<O_Small_DragScript_Component>(r);
        Graph<P_DragScript_Component>(r);
        Graph<P_Small_DragScript_Component>(r);
        Graph<Q_DragScript_Component>(r);
        Graph<Q_Small_DragScript_Component>(r);
        Graph<R_DragScript_Component>(r);
        Graph<R_Small_DragScript_Component>(r);
        Graph<S_DragScript_Component>(r);
        Graph<S_Small_DragScript_Component>(r);
        Graph<T_DragScript_Component>(r);
        Graph<T_Small_DragScript_Component>(r);
        Graph<U_DragScript_Component>(r);
        Graph<U_Small_DragScript_Component>(r);
        Graph<V_DragScript_Component>(r);
        Graph<V_Small_DragScript_Component>(r);
        Graph<W_DragScript_Component>(r);
        Graph<W_Small_DragScript_Component>(r);
        Graph<X_DragScript_Component>(r);
        Graph<X_Small_DragScript_Component>(r);
        Graph<Y_DragScript_Component>(r);
        Graph<Y_Small_DragScript_Component>(r);
        Graph<Z_DragScript_Component>(r);
        Graph<Z_Small_DragScript_Component>(r);

        DragBehaviour(r, () => new DragAndDropScript_A());
        DragBehaviour(r, () => new DragAndDropScript_B());
        DragBehaviour(r, () => new DragAndDropScript_C());
        DragBehaviour(r, () => new DragAndDropScript_D());
        DragBehaviour(r, () => new DragAndDropScript_E());
        DragBehaviour(r, () => new DragAndDropScript_F());
        DragBehaviour(r, () => new DragAndDropScript_G());
        DragBehaviour(r, () => new DragAndDropScript_H());
        DragBehaviour(r, () => new DragAndDropScript_I());
        DragBehaviour(r, () => new DragAndDropScript_J());
        DragBehaviour(r, () => new DragAndDropScript_K());
        DragBehaviour(r, () => new DragAndDropScript_L());
        DragBehaviour(r, () => new DragAndDropScript_M());
        DragBehaviour(r, () => new DragAndDropScript_N());
        DragBehaviour(r, () => new DragAndDropScript_O());
        DragBehaviour(r, () => new DragAndDropScript_P());
        DragBehaviour(r, () => new DragAndDropScript_Q());
        DragBehaviour(r, () => new DragAndDropScript_R());
        DragBehaviour(r, () => new DragAndDropScript_S());
        DragBehaviour(r, () => new DragAndDropScript_T());
        DragBehaviour(r, () => new DragAndDropScript_U());
        DragBehaviour(r, () => new DragAndDropScript_V());
        DragBehaviour(r, () => new DragAndDropScript_W());
        DragBehaviour(r, () => new DragAndDropScript_X());
        DragBehaviour(r, () => new DragAndDropScript_Y());
        DragBehaviour(r, () => new DragAndDropScript_Z());
    }

    /// <summary>A drag behaviour, with its letter's flag as the one field scene data may set.</summary>
    private static void DragBehaviour<T>(ComponentRegistry r, Func<T> create) where T : LetterDragBehaviour
    {
        string flag = LetterDragBehaviours.FlagName(create().Letter);
        r.Register(create, ComponentRegistry.Field<T>(flag, FieldType.Bool, (c, v) => c.IsMouseDrag = (bool)v!));
    }
}
