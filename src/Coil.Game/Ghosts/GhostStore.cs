using System.Globalization;
using System.Text;
using Coil.Engine.Core;
using Coil.Engine.Storage;
using Coil.Game.Flow;

namespace Coil.Game.Ghosts;

/// <summary>
/// The best runs kept in the data folder, one file a slot (<c>ghosts/Meadow_Classic.ghost</c> beside
/// settings.json), each replaced whole as the settings are. A file that is missing is no ghost; one
/// that cannot be read, is damaged, or holds a run of another level or mode is no ghost either, and
/// says so in one warning. Without a folder (a store of settings kept in memory) nothing is kept.
/// </summary>
public sealed class GhostStore
{
    public const string FolderName = "ghosts";
    public const string Extension = ".ghost";

    private readonly Action<string> _warn;

    public GhostStore(string? dataFolder, Action<string>? warn = null)
    {
        Folder = dataFolder == null ? null : Path.Combine(Path.GetFullPath(dataFolder), FolderName);
        _warn = warn ?? Log.Warning;
    }

    /// <summary>The store beside the settings file of <paramref name="settings"/>, or one that keeps nothing for settings kept in memory.</summary>
    public static GhostStore Beside(SettingsStore settings, Action<string>? warn = null) =>
        new(settings.FilePath is { } file ? Path.GetDirectoryName(file) : null, warn);

    /// <summary>The folder of the ghost files, or none.</summary>
    public string? Folder { get; }

    /// <summary>
    /// "{level}_{mode}", the mode by its member name as the records name it. The level's name comes from
    /// the scene's data: only letters, digits, '-' and '_' are kept as they are, so no name can reach
    /// outside the folder or make a name the file system refuses.
    /// </summary>
    public static string SlotOf(string level, GameMode mode) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}", FileSafe(level), mode);

    /// <summary>The file of a slot, or none without a folder.</summary>
    public string? PathOf(string slot) => Folder == null ? null : Path.Combine(Folder, FileSafe(slot) + Extension);

    /// <summary>
    /// The run kept in <paramref name="slot"/> when it is a whole one of that level and mode; otherwise
    /// none. A run of another level or mode is told of unless <paramref name="foreignIsExpected"/> (a slot
    /// that each day's challenge fills anew, on a level and mode of its own).
    /// </summary>
    public GhostRun? Load(string slot, string level, GameMode mode, bool foreignIsExpected = false)
    {
        if (PathOf(slot) is not { } path || !Path.Exists(path)) return null;
        GhostRun run;
        try
        {
            run = GhostFormat.Read(SafeFile.ReadAllBytes(path, FileKind.Recording));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or GhostFormatException)
        {
            _warn($"the ghost {path} is not shown: {e.Message}");
            return null;
        }
        if (!run.IsOf(level, mode))
        {
            if (foreignIsExpected) return null;
            _warn($"the ghost {path} is not shown: it is a run of {run.Level} {GameModeNames.PlayerName(run.Mode)}, not of {level} {GameModeNames.PlayerName(mode)}");
            return null;
        }
        return run;
    }

    /// <summary>Keeps <paramref name="run"/> in <paramref name="slot"/>; false, with a warning, when it could not be written.</summary>
    public bool Save(string slot, GhostRun run)
    {
        if (PathOf(slot) is not { } path) return false;
        try
        {
            Directory.CreateDirectory(Folder!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn($"the ghost could not be written to {path}: {e.Message}");
            return false;
        }
        return Write(path, run, _warn);
    }

    /// <summary>Writes <paramref name="run"/> to <paramref name="path"/> whole or not at all; false, with a warning, when it could not.</summary>
    public static bool Write(string path, GhostRun run, Action<string> warn)
    {
        try
        {
            DataFile.Replace(path, GhostFormat.Write(run));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            warn($"the ghost could not be written to {path}: {e.Message}");
            return false;
        }
    }

    private static string FileSafe(string name)
    {
        if (name.Length == 0) return "_";
        var safe = new StringBuilder(name.Length);
        foreach (var c in name) safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        return safe.ToString();
    }
}
