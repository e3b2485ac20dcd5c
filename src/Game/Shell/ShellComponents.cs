using Alphabet.Engine;
using Alphabet.Game.Shell;

namespace Alphabet.Game;

public static partial class GameComponents
{
    static partial void RegisterShell(ComponentRegistry r)
    {
        Graph<StartBtn_LoadScene_Component>(r);
        Graph<QuitBtn_Script_Component>(r);
        Graph<MainScript_Component>(r);
        Graph<ABC_CameraScript_Component>(r);
    }
}
