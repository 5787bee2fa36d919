using System.Text;

namespace Coil.Engine.Core;

/// <summary>A problem in a data file: which file, where in it, and what is wrong.</summary>
public sealed class DataException : Exception
{
    /// <summary>
    /// A report quotes what the file holds, and a file may hold a megabyte in one value: past these
    /// lengths a part is cut, so the report still reads as one line on a terminal.
    /// </summary>
    public const int MaxPart = 200, MaxProblem = 400;

    public DataException(string file, string location, string problem, Exception? inner = null)
        : base($"{ErrorLine.Of(file, MaxPart)}: {ErrorLine.Of(location, MaxPart)}: {ErrorLine.Of(problem, MaxProblem)}", inner)
    {
        File = file;
        Location = ErrorLine.Of(location, MaxPart);
        Problem = ErrorLine.Of(problem, MaxProblem);
    }

    public string File { get; }

    /// <summary>The JSON path ("$.objects[0].components[1].speed") or line of the problem.</summary>
    public string Location { get; }

    public string Problem { get; }

    /// <summary>Lines a tool printed about the problem (a shader compiler's log), shown indented under the one-line report.</summary>
    public string Details { get; init; } = "";
}

/// <summary>Text that a report shows on one line of a terminal, whatever a file or an option held.</summary>
public static class ErrorLine
{
    /// <summary>
    /// The text on one line, no longer than <paramref name="max"/>: a line break or other control
    /// character is shown escaped, as it was written, and a long text keeps its start and end around "...".
    /// </summary>
    public static string Of(string text, int max) => Cut(Escaped(text), max);

    public static string Cut(string text, int max)
    {
        if (text.Length <= max) return text;
        // Never split a surrogate pair: half of one is no character at all.
        var head = max * 2 / 3;
        if (char.IsHighSurrogate(text[head - 1])) head--;
        var tail = max - head - 3;
        if (tail > 0 && char.IsLowSurrogate(text[^tail])) tail--;
        return string.Concat(text.AsSpan(0, head), "...", text.AsSpan(text.Length - tail));
    }

    private static string Escaped(string text)
    {
        if (!text.Any(c => char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029')) return text;
        var b = new StringBuilder(text.Length + 8);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) b.Append(c).Append(text[++i]);
                    else if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029') b.Append("\\u").Append(((int)c).ToString("X4"));
                    else b.Append(c);
                    break;
            }
        }
        return b.ToString();
    }
}
