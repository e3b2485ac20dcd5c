using System.Numerics;

namespace Alphabet.Game;

/// <summary>
/// The alphabet and the grid it stands on: four rows of 6, 8, 8 and 4 letters, 1.5 apart, each row centred on
/// the grid's centre line. The letter scenes, the drag scenes, the puzzles and the presentation all place their
/// letters here.
/// </summary>
public static class LetterGrid
{
    public const float Spacing = 1.5f;

    /// <summary>The x the letter scenes centre the grid on.</summary>
    public const float SceneCentre = 0.25f;

    private static readonly (char First, int Count, float Y)[] GridRows =
        [('A', 6, 3f), ('G', 8, 1.5f), ('O', 8, 0f), ('W', 4, -1.5f)];

    /// <summary>A to Z.</summary>
    public static readonly IReadOnlyList<char> Capitals = Enumerable.Range('A', 26).Select(c => (char)c).ToArray();

    /// <summary>The 52 letters, A to Z then a to z.</summary>
    public static readonly IReadOnlyList<char> Letters = Capitals.Concat(Capitals.Select(char.ToLowerInvariant)).ToArray();

    /// <summary>The grid's rows as a child reads them: "A-F, G-N, O-V, W-Z".</summary>
    public static string RowNames => string.Join(", ", GridRows.Select(r => $"{r.First}-{(char)(r.First + r.Count - 1)}"));

    /// <summary>Which row of the grid a letter of either case stands in, from the top.</summary>
    public static int RowOf(char letter)
    {
        char capital = Capital(letter);
        for (int i = GridRows.Length - 1; i > 0; i--)
            if (capital >= GridRows[i].First) return i;
        return 0;
    }

    /// <summary>A letter's place on a grid whose rows are centred on x = <paramref name="centre"/>.</summary>
    public static Vector3 Slot(char letter, float centre = SceneCentre)
    {
        var (first, count, y) = GridRows[RowOf(letter)];
        return new Vector3(centre + Spacing * (Capital(letter) - first - (count - 1) / 2f), y, 0f);
    }

    /// <summary>The capital of a letter A to Z of either case; anything else is refused.</summary>
    public static char Capital(char letter)
    {
        char capital = char.ToUpperInvariant(letter);
        if (capital is < 'A' or > 'Z') throw new ArgumentOutOfRangeException(nameof(letter), letter, "a letter A to Z");
        return capital;
    }
}
