using System.Text;

namespace Coil.Engine.Core;

/// <summary>A problem in a data file: which file, where in it, and what is wrong.</summary>
public sealed class DataException : Exception
{
    public DataException(string file, string location, string problem, Exception? inner = null)
        : base($"{OneLine(file)}: {OneLine(location)}: {OneLine(problem)}", inner)
    {
        File = file;
        Location = OneLine(location);
        Problem = OneLine(problem);
    }

    public string File { get; }

    /// <summary>The JSON path ("$.objects[0].components[1].speed") or line of the problem.</summary>
    public string Location { get; }

    public string Problem { get; }

    /// <summary>Lines a tool printed about the problem (a shader compiler's log), shown indented under the one-line report.</summary>
    public string Details { get; init; } = "";

    /// <summary>
    /// The report is one line whatever the file holds: a line break inside a quoted value or field name
    /// is shown escaped, as it was written.
    /// </summary>
    private static string OneLine(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var b = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default:
                    if (char.IsControl(c)) b.Append("\\u").Append(((int)c).ToString("X4"));
                    else b.Append(c);
                    break;
            }
        }
        return b.ToString();
    }
}
