using System.Globalization;
using System.Text;

namespace Quillmere.Engine;

public static partial class Log
{
    /// <summary>Characters of an outside value shown in a log line before it is cut.</summary>
    public const int QuoteLimit = 60;

    /// <summary>
    /// A value read from outside (a file, a setting) as it may appear in a log line: in double quotes, with
    /// quotes, backslashes, control and invisible characters escaped, so it can neither forge a line nor
    /// reach the terminal as a command, and cut after <paramref name="maxLength"/> characters with the full
    /// length noted. Null reads as (none).
    /// </summary>
    public static string Quote(string? value, int maxLength = QuoteLimit)
    {
        if (value == null) return "(none)";
        var text = new StringBuilder(Math.Min(value.Length, maxLength) + 24);
        text.Append('"');
        int i = 0;
        for (int shown = 0; i < value.Length && shown < maxLength; i++, shown++)
        {
            char c = value[i];
            switch (c)
            {
                case '"': text.Append("\\\""); continue;
                case '\\': text.Append("\\\\"); continue;
                case '\n': text.Append("\\n"); continue;
                case '\r': text.Append("\\r"); continue;
                case '\t': text.Append("\\t"); continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                text.Append(c).Append(value[++i]);
                continue;
            }
            if (Hidden(c)) text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else text.Append(c);
        }
        text.Append('"');
        if (i < value.Length)
            text.Append("… (").Append(value.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return text.ToString();
    }

    // control characters, lone surrogates, and the invisible ones that reorder or hide text on a terminal
    private static bool Hidden(char c) => char.IsControl(c) || char.IsSurrogate(c) ||
        CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
