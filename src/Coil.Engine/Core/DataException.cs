namespace Coil.Engine.Core;

/// <summary>A problem in a data file: which file, where in it, and what is wrong.</summary>
public sealed class DataException : Exception
{
    public DataException(string file, string location, string problem, Exception? inner = null)
        : base($"{file}: {location}: {problem}", inner)
    {
        File = file;
        Location = location;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>The JSON path ("$.objects[0].components[1].speed") or line of the problem.</summary>
    public string Location { get; }

    public string Problem { get; }
}
