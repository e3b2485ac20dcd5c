using Alphabet.Engine;
using Alphabet.Game.Presentation;

namespace Alphabet.Game;

public static partial class GameComponents
{
    static partial void RegisterPresentation(ComponentRegistry r) => Graph<Start_Learning_ABC_VS_abc_Component>(r);
}
