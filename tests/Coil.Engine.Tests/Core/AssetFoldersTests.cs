/*
 * Builds two temporary folders, fills them with one clashing and one unshared file, and reads them
 * through a single AssetDatabase given the folders in order of priority. The constructor sets this
 * up anew for each test case, and Dispose removes both folders.
 */
using Coil.Engine.Core;
using Coil.Engine.Platform;

namespace Coil.Engine.Tests.Core;

/// <summary>
/// An asset database over two folders, the way the program joins the game's assets and the samples':
/// the first folder wins, the second fills in, and neither can be left through a path.
/// </summary>
public sealed class AssetFoldersTests : IDisposable
{
    private readonly TempFolder _game = new("coil-assets-game-");
    private readonly TempFolder _samples = new("coil-assets-samples-");
    private readonly AssetDatabase _assets;

    public AssetFoldersTests()
    {
        // The same path holds different text in each folder, so the text read back tells which
        // folder answered.
        Write(_game, "data/Both.txt", "game");
        Write(_samples, "data/Both.txt", "sample");
        Write(_samples, "scenes/OnlySample.json", """{ "objects": [ { "name": "From the samples" } ] }""");
        _assets = new AssetDatabase([_game.Path, _samples.Path]);
    }

    public void Dispose()
    {
        _game.Dispose();
        _samples.Dispose();
    }

    private static void Write(TempFolder root, string path, string text)
    {
        var full = Path.Combine(root.Path, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    [Fact]
    public void The_first_folder_wins_and_a_later_one_fills_in()
    {
        Assert.Equal("game", _assets.ReadText("data/Both.txt"));
        Assert.True(_assets.Exists("scenes/OnlySample.json"));
        // The scene is loaded by its bare name through a runtime built on the same database, which
        // shows that scene loading also reaches the second folder.
        var runtime = HeadlessHost.Create(_assets).Runtime;
        Assert.NotNull(runtime.LoadSceneNow("OnlySample").Find("From the samples"));
    }

    [Fact]
    public void A_missing_asset_is_reported_where_the_first_folder_would_hold_it()
    {
        var e = Assert.Throws<AssetNotFoundException>(() => _assets.ReadText("data/None.txt"));
        // The message names the first folder's path, although both were searched.
        Assert.Contains(Path.Combine(_game.Path, "data", "None.txt"), e.Message);
    }

    /// <summary>
    /// The second path enters data, returns to the root with the first ".." and leaves it with the
    /// next, so looking only at how a path begins would not catch it.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("data/../../outside.txt")]
    public void No_folder_can_be_left_through_a_path(string path)
    {
        var e = Assert.Throws<AssetNotFoundException>(() => _assets.ReadText(path));
        Assert.Contains("outside the assets folder", e.Message);
    }
}
