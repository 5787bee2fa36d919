namespace Coil.Engine.Platform;

/// <summary>
/// The player's cache folder for the game (<c>$XDG_CACHE_HOME/coil</c>, else <c>~/.cache/coil</c>): what
/// a start can make again but would rather read, such as rasterised font atlases. Anything in it may be
/// missing, stale or unwritable; readers treat that as a miss.
/// </summary>
public static class UserCache
{
    /// <summary>The folder, or none when the environment names no home at all.</summary>
    public static string? Folder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "coil");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "coil");
    }
}
