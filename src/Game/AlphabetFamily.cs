using Alphabet.Engine.SceneData;

namespace Alphabet.Game;

/// <summary>
/// The alphabet as scene data expands templates and materials over it ("alphabet" in the data): the capitals
/// A..Z, then the small letters a..z. "{L}" stands for the capital, "{l}" for the letter of the case being made.
/// </summary>
public static class AlphabetFamily
{
    public static readonly Family Family = new("alphabet",
    [
        new FamilyVariant("capital", Letters(small: false)),
        new FamilyVariant("small", Letters(small: true)),
    ]);

    private static FamilyMember[] Letters(bool small) =>
        LetterGrid.Capitals.Select((capital, i) =>
            new FamilyMember(i, ("L", capital.ToString()), ("l", (small ? char.ToLowerInvariant(capital) : capital).ToString()))).ToArray();
}
