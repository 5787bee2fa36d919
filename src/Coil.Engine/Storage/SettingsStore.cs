using Coil.Engine.Core;

namespace Coil.Engine.Storage;

/// <summary>
/// The game's key-value store of integers, floats and strings, kept in one JSON file and its backup.
/// Every write is on disk before the call returns, so a crash loses nothing that was set. Of a damaged
/// file every readable entry is kept, the rest comes from the backup, and a copy of the file as it was
/// is set aside; a file that is not ours to read, or no regular file, is left alone and nothing is saved.
/// Any method may be called from any thread.
/// </summary>
/// <remarks>
/// Two processes sharing a folder never tear the file, but the last one to write wins: a process owns
/// its folder through <see cref="DataFolderLock"/> before it opens the store.
/// </remarks>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";

    /// <summary>
    /// The file as the last save left it, written the same way right after it: when the settings file
    /// is damaged or lost, this is what the records come back from.
    /// </summary>
    public const string BackupFileName = FileName + ".bak";

    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _warn;
    private readonly Func<string, bool>? _keepsHigher;

    // _gate guards the values; _saveGate orders the saves. Always taken in the order _saveGate, _gate.
    private readonly object _gate = new();
    private readonly object _saveGate = new();
    private long _version;      // bumped by every change, under _gate
    private long _savedVersion; // the version on disk, under _saveGate
    private bool _saveFailing;  // under _saveGate: warn once per run of failed saves, not on every write
    private string? _noSaving;  // set while loading: why this run must not write the file at all
    private volatile string? _saveProblem;
    private bool _disposed;

    private SettingsStore() => _warn = Log.Warning;

    /// <summary>
    /// Opens the store kept in <c>settings.json</c> inside <paramref name="directory"/>, creating the folder
    /// if needed. Problems with the file are reported through <paramref name="warn"/> (the engine's warning
    /// log when none is given), never thrown. <paramref name="keepsHigher"/> names the keys (records)
    /// whose higher value wins when a file holds the key twice or a damaged file and its backup disagree;
    /// for every other key the later or newer entry wins.
    /// </summary>
    public SettingsStore(string directory, Action<string>? warn = null, Func<string, bool>? keepsHigher = null)
    {
        ArgumentNullException.ThrowIfNull(directory);
        FilePath = Path.Combine(Path.GetFullPath(directory), FileName);
        BackupPath = FilePath[..^FileName.Length] + BackupFileName;
        _warn = warn ?? Log.Warning;
        _keepsHigher = keepsHigher;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn($"cannot create the settings folder {Path.GetDirectoryName(FilePath)} ({e.Message}); settings stay in memory until it can be");
            _saveFailing = true; // said once here; the failing saves that follow stay quiet
            _saveProblem = e.Message;
            return;
        }
        Load(FilePath);
    }

    /// <summary>A store that keeps its values in memory only, for tests.</summary>
    public static SettingsStore InMemory() => new();

    /// <summary>The settings file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>The backup beside <see cref="FilePath"/>, or null for an in-memory store.</summary>
    public string? BackupPath { get; }

    /// <summary>
    /// Why settings are not being saved right now, in a few words for the player; null while saves work.
    /// </summary>
    public string? SaveProblem => _saveProblem;

    /// <summary>
    /// Raised, on the thread that wrote, when saves start failing, with <see cref="SaveProblem"/>'s text.
    /// A problem found while opening the store is only in <see cref="SaveProblem"/>.
    /// </summary>
    public event Action<string>? SaveProblemFound;

    /// <summary>Runs after a write's temp file is on disk and before it replaces the settings file.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>
    /// The folder for the game's data: <c>$XDG_DATA_HOME/coil</c>, else <c>~/.local/share/coil</c>;
    /// on Windows and macOS the user's local application data folder.
    /// </summary>
    public static string DefaultDirectory()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "coil");
        return DefaultPosixDirectory(
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    internal static string DefaultPosixDirectory(string? xdgDataHome, string? home)
    {
        // Relative values of the variable are invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            return Path.Combine(xdgDataHome, "coil");
        if (string.IsNullOrEmpty(home))
            throw new InvalidOperationException("cannot find the home folder for the settings; set HOME or XDG_DATA_HOME, or give a data folder");
        return Path.Combine(home, ".local", "share", "coil");
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, SettingKind.Int, out var value) ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, SettingKind.Float, out var value) ? value.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, SettingKind.String, out var value) ? value.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, SettingValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, SettingValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfNotText(value, nameof(value));
        Set(key, SettingValue.Of(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        long version;
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!_values.Remove(key)) return;
            version = ++_version;
        }
        Save(version);
    }

    public void DeleteAll()
    {
        long version;
        lock (_gate)
        {
            ThrowIfDisposed();
            _values.Clear();
            version = ++_version;
        }
        Save(version);
    }

    /// <summary>Waits for a save in progress; the store is unusable afterwards.</summary>
    public void Dispose()
    {
        lock (_saveGate)
            lock (_gate)
            {
                _disposed = true;
            }
    }

    private bool TryGet(string key, SettingKind kind, out SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _values.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    private void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfNotText(key, nameof(key));
        long version;
        lock (_gate)
        {
            ThrowIfDisposed();
            // A value the store already holds changes nothing: the version stays, and the save below
            // writes only if an earlier one has not reached the disk. Screens set back at their start
            // what they read, and each write waits for the disk.
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) version = _version;
            else
            {
                _values[key] = value;
                version = ++_version;
            }
        }
        Save(version);
    }

    /// <summary>
    /// Returns once the file holds at least <paramref name="version"/>. Writers that queue up behind a
    /// save find their change already written by the next one, so a burst of writes from many threads
    /// costs a few disk flushes, not one each, and still none returns before its value is on disk.
    /// </summary>
    private void Save(long version)
    {
        if (FilePath is null || _noSaving != null) return;
        lock (_saveGate)
        {
            if (_savedVersion >= version) return;

            byte[] bytes;
            long snapshot;
            lock (_gate)
            {
                bytes = SettingsFormat.Write(_values);
                snapshot = _version;
            }

            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!); // in case it was removed under us
                AtomicFile.Replace(FilePath, bytes, BeforeReplace);
                // After the file, never before: a stop between the two leaves the newer file whole, and
                // the next start brings the backup up to it.
                AtomicFile.Replace(BackupPath!, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The values stay in memory and the next write saves them all again.
                if (_saveFailing) return;
                // Marked before anyone is told: a listener that writes a setting lands back here, on this
                // thread and inside this lock, and must find the failure already told.
                _saveFailing = true;
                _saveProblem = e.Message;
                _warn($"cannot save the settings to {FilePath}: {e.Message}");
                SaveProblemFound?.Invoke(e.Message);
                return;
            }
            _savedVersion = snapshot;
            _saveFailing = false;
            _saveProblem = null;
        }
    }

    private void Load(string path)
    {
        // The settings file is replaced only by a finished rename, so a temp file without a live writer
        // is an unfinished write that lost to a crash: the file beside it is the truth.
        AtomicFile.DeleteStaleTemps(path);
        AtomicFile.DeleteStaleTemps(BackupPath!);

        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(path, FileKind.Settings);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            RestoreMissing(path);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not ours to read (or the disk fails): whatever it holds may be every record the player has,
            // so it is neither moved nor written over. The backup serves this run from memory.
            var problem = e.Message.ReplaceLineEndings(" ");
            _noSaving = $"cannot read the settings file: {problem}";
            _saveProblem = _noSaving;
            var backup = ReadBackup();
            foreach (var (key, value) in backup) _values[key] = value;
            var used = backup.Count > 0 ? $"; this run uses the {backup.Count} entries of its backup {BackupFileName}" : "";
            _warn($"cannot read the settings file {path} ({problem}); left it as it is, and nothing is saved this run{used}");
            return;
        }

        SettingsFormat.Contents contents;
        try
        {
            contents = SettingsFormat.Read(bytes, _keepsHigher);
        }
        catch (SettingsFormatException e)
        {
            Recover(path, bytes, e.Message);
            return;
        }

        foreach (var (key, value) in contents.Values) _values[key] = value;
        if (contents.Dropped.Count == 0)
        {
            RefreshBackup(bytes);
            return;
        }

        // An entry that cannot be read here may still be whole in the backup.
        var fromBackup = new List<string>();
        if (contents.DroppedKeys.Count > 0)
        {
            var backup = ReadBackup();
            foreach (var key in contents.DroppedKeys)
            {
                if (!backup.TryGetValue(key, out var value)) continue;
                _values[key] = value;
                fromBackup.Add(key);
            }
        }

        // The next save writes only what was read: the parts it drops live on in a copy.
        var newer = contents.Version > SettingsFormat.Version;
        var kept = CopyAside(path, bytes, newer ? $"v{contents.Version}" : "broken");
        foreach (var dropped in contents.Dropped)
        {
            var problem = dropped.What.ReplaceLineEndings(" ");
            var outcome = dropped.Outcome.ReplaceLineEndings(" ");
            if (fromBackup.Exists(k => problem.StartsWith($"$.values.{k}:", StringComparison.Ordinal) || problem.StartsWith($"$.values.{k}.", StringComparison.Ordinal)))
                outcome = $"took it from the backup {BackupFileName}";
            _warn(kept != null
                ? $"settings file {path}: {problem}; {outcome}, and the file as it was is kept as {Path.GetFileName(kept)}"
                : $"settings file {path}: {problem}; a copy could not be kept, so nothing is saved this run");
        }
        if (kept == null)
        {
            _noSaving = "cannot keep a copy of the settings file";
            _saveProblem = _noSaving;
        }
    }

    /// <summary>The entries of the backup, none when there is none or it is no settings file either.</summary>
    private Dictionary<string, SettingValue> ReadBackup()
    {
        try
        {
            return SettingsFormat.Read(SafeFile.ReadAllBytes(BackupPath!, FileKind.Settings), _keepsHigher).Values;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SettingsFormatException)
        {
            return new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        }
    }

    /// <summary>A backup from an older build, or one left a save behind by a stop between the two writes, is brought up to the file.</summary>
    private void RefreshBackup(byte[] bytes)
    {
        try
        {
            if (File.Exists(BackupPath) && SafeFile.ReadAllBytes(BackupPath!, FileKind.Settings).AsSpan().SequenceEqual(bytes)) return;
            AtomicFile.Replace(BackupPath!, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next save tries again, and says so if it cannot.
        }
    }

    /// <summary>
    /// A file that is no settings file at all: set aside as it was, and rebuilt from its backup and every
    /// entry still readable in it. Saved at once, so the next start finds a whole file again.
    /// </summary>
    private void Recover(string path, byte[] bytes, string problem)
    {
        problem = problem.ReplaceLineEndings(" ");
        var backup = ReadBackup();
        var salvaged = SettingsFormat.Salvage(bytes, _keepsHigher);
        foreach (var (key, value) in backup) _values[key] = value;
        var fromDamaged = 0;
        foreach (var (key, value) in salvaged)
        {
            var kept = _values.TryGetValue(key, out var known) ? SettingsFormat.Preferred(key, known, value, _keepsHigher) : value;
            if (!_values.ContainsKey(key) || !Same(known, kept)) fromDamaged++;
            _values[key] = kept;
        }

        var recovered = _values.Count == 0 ? "started from defaults"
            : backup.Count == 0 ? $"recovered {_values.Count} entries from the damaged file"
            : fromDamaged == 0 ? $"recovered {_values.Count} entries from its backup {BackupFileName}"
            : $"recovered {_values.Count} entries from its backup {BackupFileName} and the damaged file ({fromDamaged} of them from the damaged file)";

        var aside = AsideName(path, "broken");
        try
        {
            File.Move(path, aside);
            _warn($"settings file {path} is unusable ({problem}); kept it as {Path.GetFileName(aside)} and {recovered}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn($"settings file {path} is unusable ({problem}) and could not be kept aside ({e.Message}); {recovered}, and the next setting saved replaces it");
        }
        if (_values.Count > 0) Save(++_version);
    }

    private static bool Same(SettingValue a, SettingValue b) =>
        a.Kind == b.Kind && a.Int == b.Int && BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float) && a.String == b.String;

    /// <summary>
    /// A save replaces the file by a rename and never removes it, so a missing file beside a backup was
    /// lost by something else; the backup brings the records back.
    /// </summary>
    private void RestoreMissing(string path)
    {
        if (!File.Exists(BackupPath)) return;
        var backup = ReadBackup();
        if (backup.Count == 0) return;
        foreach (var (key, value) in backup) _values[key] = value;
        _warn($"settings file {path} is missing; restored its {backup.Count} entries from the backup {BackupFileName} (remove both files to start afresh)");
        Save(++_version);
    }

    /// <summary>A free name beside <paramref name="path"/>: settings.json.TAG-20261223T101500Z, then -2, -3...</summary>
    private static string AsideName(string path, string tag)
    {
        var stamp = $"{path}.{tag}-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        var aside = stamp;
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{stamp}-{n}";
        return aside;
    }

    private string? CopyAside(string path, byte[] bytes, string tag)
    {
        var aside = AsideName(path, tag);
        try
        {
            using var stream = new FileStream(aside, FileMode.CreateNew, FileAccess.Write);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AtomicFile.TryDelete(aside);
            return null;
        }
    }

    /// <summary>
    /// A lone surrogate (half an emoji, as cutting a string can leave) has no UTF-8 form: written, it
    /// would make the file one that no JSON reader accepts, and every later start would lose it all.
    /// </summary>
    private static void ThrowIfNotText(string s, string name)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            throw new ArgumentException($"The text holds a lone surrogate at index {i}, which cannot be stored.", name);
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
