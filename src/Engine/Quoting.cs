using System.Globalization;
using System.Text;

namespace Alphabet.Engine;

/// <summary>
/// Text quoted in a message that reaches the terminal on one line: control characters written as escapes, so a
/// name, a path or a script line cannot break a line, move the cursor or colour the terminal; long quotes cut short.
/// </summary>
public static class Quoting
{
    /// <summary>The most characters of a quoted text shown in a message.</summary>
    public const int MaxQuoted = 80;

    /// <summary>The text in double quotes, cut after <see cref="MaxQuoted"/> characters, its control characters escaped.</summary>
    public static string Quote(string text)
    {
        var shown = text.Length > MaxQuoted ? text[..MaxQuoted] : text;
        return "\"" + Escape(shown) + (text.Length > MaxQuoted ? string.Create(CultureInfo.InvariantCulture, $"…\" ({text.Length:N0} characters)") : "\"");
    }

    /// <summary>
    /// Control characters as escapes (\n, \r, \t, else \xHH or \uHHHH); with <paramref name="backslash"/> a
    /// backslash doubles too, so the escaped text reads back unambiguously.
    /// </summary>
    public static string Escape(string text, bool backslash = false)
    {
        int i = 0;
        while (i < text.Length && !char.IsControl(text[i]) && !(backslash && text[i] == '\\')) i++;
        if (i == text.Length) return text;
        var b = new StringBuilder(text.Length + 8).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                case '\\' when backslash: b.Append("\\\\"); break;
                case var _ when char.IsControl(c):
                    b.Append(c <= 0xFF ? $"\\x{(int)c:x2}" : $"\\u{(int)c:x4}");
                    break;
                default: b.Append(c); break;
            }
        }
        return b.ToString();
    }
}
