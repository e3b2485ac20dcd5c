/*
 * Covers the two building blocks under the letter graphs: the table that hands each numbering
 * scheme its column of numbers, and the set that builds letter graphs on demand. A small
 * three-role enum stands in for the real roles, so expected numbers can be read straight off the
 * rows.
 */
using Alphabet.Game;
using Alphabet.Game.Letters;

namespace Alphabet.Tests;

public class LetterFamilyTests
{
    private enum Role { First, Second, Third }

    private sealed class Numbers(string scheme, int[] numbers) : RoleNumbers<Role>(scheme, numbers)
    {
        public Numbers Moved(int third) => new(Scheme, Renumbered((Role.Third, third)));
    }

    [Fact]
    public void ATableGivesEachSchemeItsColumnAndRefusesARowOrSchemeItCannotServe()
    {
        var table = new NumberingTable<Role>(["a", "b"], [(Role.First, [1, 10]), (Role.Second, [2, 20]), (Role.Third, [3, 30])]);
        // Scheme b is the second name, so it takes the second number of each row: 10, 20, 30.
        var b = new Numbers("b", table.Column("b"));
        Assert.Equal((10, 20, 30), (b[Role.First], b[Role.Second], b[Role.Third]));
        // Renumbering makes a copy: the scheme it came from keeps its numbers.
        Assert.Equal((31, 30), (b.Moved(31)[Role.Third], b[Role.Third]));

        Assert.Contains("no scheme c", Assert.Throws<ArgumentException>(() => table.Column("c")).Message);
        // The short row is accepted here and refused only when a column is asked for, even column
        // a, whose numbers are all present.
        var shortRow = new NumberingTable<Role>(["a", "b"], [(Role.First, [1, 10]), (Role.Second, [2])]);
        Assert.Contains("Second: a number for each of the 2 schemes", Assert.Throws<ArgumentException>(() => shortRow.Column("a")).Message);
        Assert.Contains("scheme a: one number per role", Assert.Throws<ArgumentException>(() => new Numbers("a", [1, 2])).Message);
    }

    [Fact]
    public void ASetBuildsEachLetterOnceWhenFirstAskedForAndRefusesWhatIsNoLetter()
    {
        var built = new List<(char, LetterCase)>();
        var set = new LetterGraphSet((l, c) => { built.Add((l, c)); return LetterSceneTable.Definition(l, c); });
        Assert.Empty(built);
        // Both spellings reach one graph, and the builder is handed the upper-case letter, once.
        Assert.Same(set['q', LetterCase.Small], set['Q', LetterCase.Small]);
        Assert.Equal([('Q', LetterCase.Small)], built);
        Assert.Throws<ArgumentOutOfRangeException>(() => set['4', LetterCase.Capital]);
    }
}
