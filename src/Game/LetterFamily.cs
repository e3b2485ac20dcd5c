using System.Runtime.CompilerServices;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Letters;

namespace Alphabet.Game;

internal static class RoleIndex
{
    // Roles are int enums numbered from 0; read without boxing.
    public static int Of<TRole>(TRole role) where TRole : struct, Enum => Unsafe.As<TRole, int>(ref role);
}

/// <summary>One graph's member numbers: a number per role of its family's design.</summary>
public abstract class RoleNumbers<TRole> where TRole : struct, Enum
{
    private static readonly int RoleCount = Enum.GetValues<TRole>().Length;
    private readonly int[] _numbers;

    protected RoleNumbers(string scheme, int[] numbers)
    {
        if (numbers.Length != RoleCount) throw new ArgumentException($"scheme {scheme}: one number per role is needed");
        Scheme = scheme;
        _numbers = numbers;
    }

    public string Scheme { get; }
    public int this[TRole role] => _numbers[RoleIndex.Of(role)];

    /// <summary>These numbers with some roles numbered apart.</summary>
    protected int[] Renumbered(params ReadOnlySpan<(TRole Role, int Number)> changes)
    {
        var numbers = (int[])_numbers.Clone();
        foreach (var (role, number) in changes) numbers[RoleIndex.Of(role)] = number;
        return numbers;
    }
}

/// <summary>A family's numbering schemes as one table: a row per role, a column per scheme.</summary>
public sealed class NumberingTable<TRole>(string[] schemes, (TRole Role, int[] Numbers)[] rows) where TRole : struct, Enum
{
    /// <summary>The numbers of one scheme, by role.</summary>
    public int[] Column(string scheme)
    {
        int column = Array.IndexOf(schemes, scheme);
        if (column < 0) throw new ArgumentException($"no scheme {scheme}", nameof(scheme));
        var numbers = new int[Enum.GetValues<TRole>().Length];
        foreach (var (role, row) in rows)
        {
            if (row.Length != schemes.Length) throw new ArgumentException($"{role}: a number for each of the {schemes.Length} schemes is needed");
            numbers[RoleIndex.Of(role)] = row[column];
        }
        return numbers;
    }
}

/// <summary>
/// The 52 graphs of a letter family, capital and small for A to Z, each built from its row when first asked for,
/// so scenes read in parallel build their own letters' graphs.
/// </summary>
public sealed class LetterGraphSet
{
    private readonly Lazy<GraphDefinition>[] _definitions;

    public LetterGraphSet(Func<char, LetterCase, GraphDefinition> build)
    {
        _definitions = new Lazy<GraphDefinition>[52];
        foreach (char letter in LetterGrid.Capitals)
            foreach (var c in new[] { LetterCase.Capital, LetterCase.Small })
                _definitions[Index(letter, c)] = new Lazy<GraphDefinition>(() => build(letter, c));
    }

    /// <summary>Capital then small, A to Z: where a letter's row stands in a family's table.</summary>
    public static int Index(char letter, LetterCase c) => (LetterGrid.Capital(letter) - 'A') * 2 + (int)c;

    public GraphDefinition this[char letter, LetterCase c] => _definitions[Index(letter, c)].Value;

    /// <summary>
    /// Registers the family's 52 hosts under the names scene data gives them, capital then small, A to Z. They
    /// differ only in their graph, so one host class serves them all; a graph is built when scene data first
    /// names its host.
    /// </summary>
    public void Register(ComponentRegistry r, Func<char, LetterCase, string> hostName)
    {
        foreach (char letter in LetterGrid.Capitals)
            foreach (var c in new[] { LetterCase.Capital, LetterCase.Small })
            {
                var definition = _definitions[Index(letter, c)];
                GameComponents.Graph(r, hostName(letter, c), () => new LetterGraphHost(definition.Value), () => definition.Value);
            }
    }
}

/// <summary>The host of one graph of a letter family.</summary>
public sealed class LetterGraphHost(GraphDefinition definition) : GraphComponent(new LogicGraph(definition));
