using Alphabet.Engine;
using Alphabet.Game.Letters;

namespace Alphabet.Game;

public static partial class GameComponents
{
    static partial void RegisterLetters(ComponentRegistry r)
    {
        Graph<A_Script_Component>(r);
        Graph<A_Small_Script_Component>(r);
        Graph<B_Script_Component>(r);
        Graph<B_Small_Script_Component>(r);
        Graph<C_Script_Component>(r);
        Graph<C_Small_Script_Component>(r);
        Graph<D_Script_Component>(r);
        Graph<D_Small_Script_Component>(r);
        Graph<E_Script_Component>(r);
        Graph<E_Small_Script_Component>(r);
        Graph<F_Script_Component>(r);
        Graph<F_Small_Script_Component>(r);
        Graph<G_Script_Component>(r);
        Graph<G_Small_Script_Component>(r);
        Graph<H_Script_Component>(r);
        Graph<H_Small_Script_Component>(r);
        Graph<I_Script_Component>(r);
        Graph<I_Small_Script_Component>(r);
        Graph<J_Script_Component>(r);
        Graph<J_Small_Script_Component>(r);
        Graph<K_Script_Component>(r);
        Graph<K_Small_Script_Component>(r);
        Graph<L_Script_Component>(r);
        Graph<L_Small_Script_Component>(r);
        Graph<M_Script_Component>(r);
        Graph<M_Small_Script_Component>(r);
        Graph<N_Script_Component>(r);
        Graph<N_Small_Script_Component>(r);
        Graph<O_Script_Component>(r);
        Graph<O_Small_Script_Component>(r);
        Graph<P_Script_Component>(r);
        Graph<P_Small_Script_Component>(r);
        Graph<Q_Script_Component>(r);
        Graph<Q_Small_Script_Component>(r);
        Graph<R_Script_Component>(r);
        Graph<R_Small_Script_Component>(r);
        Graph<S_Script_Component>(r);
        Graph<S_Small_Script_Component>(r);
        Graph<T_Script_Component>(r);
        Graph<T_Small_Script_Component>(r);
        Graph<U_Script_Component>(r);
        Graph<U_Small_Script_Component>(r);
        Graph<V_Script_Component>(r);
        Graph<V_Small_Script_Component>(r);
        Graph<W_Script_Component>(r);
        Graph<W_Small_Script_Component>(r);
        Graph<X_Script_Component>(r);
        Graph<X_Small_Script_Component>(r);
        Graph<Y_Script_Component>(r);
        Graph<Y_Small_Script_Component>(r);
        Graph<Z_Script_Component>(r);
        Graph<Z_Small_Script_Component>(r);
    }
}
