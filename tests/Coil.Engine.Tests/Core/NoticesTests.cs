/*
 * Covers how failures to save reach the player as notices: first the notice list alone, then the
 * path from a failing settings store through the runtime to that list. Posting takes a cause and a
 * text but no time, so the clock is whatever number the caller hands to Visible. The second test
 * drives two stores in temporary folders, one that cannot read its file from the start and one
 * that breaks later, and deletes both folders whatever the outcome.
 */
using Coil.Engine.Core;
using Coil.Engine.Storage;

namespace Coil.Engine.Tests.Core;

public sealed class NoticesTests
{
    [Fact]
    public void A_cause_is_told_once_and_its_notice_goes_after_a_few_seconds()
    {
        var notices = new Notices();
        notices.Post("disk full", "Progress is not being saved: disk full");
        notices.Post("disk full", "again");
        Assert.Equal(["Progress is not being saved: disk full"], notices.Visible(10));

        notices.Post("read-only", "Progress is not being saved: read-only");
        Assert.Equal(2, notices.Visible(12).Count);
        // The first notice was first shown at 10 and the second at 12, so half a second past the
        // first one's time only the second is left.
        Assert.Equal(["Progress is not being saved: read-only"], notices.Visible(10 + Notices.ShowFor + 0.5));
        Assert.Empty(notices.Visible(100));
        // A cause stays used up after its notice has gone, so posting it again shows nothing.
        notices.Post("disk full", "never again");
        Assert.Empty(notices.Visible(101));
    }

    [Fact]
    public void A_failing_save_and_a_store_that_cannot_save_at_all_are_told_to_the_player()
    {
        var dir = Path.Combine(Path.GetTempPath(), "coil-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, SettingsStore.FileName)); // a folder where the file should be
        try
        {
            using var settings = new SettingsStore(dir, _ => { });
            var runtime = new Runtime(new RuntimeOptions { Assets = new AssetDatabase(dir), Settings = settings });
            var told = Assert.Single(runtime.Notices.Visible(0));
            Assert.StartsWith("Progress is not being saved: cannot read the settings file", told);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }

        var other = Path.Combine(Path.GetTempPath(), "coil-notice-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var saving = new SettingsStore(other, _ => { });
            var running = new Runtime(new RuntimeOptions { Assets = new AssetDatabase(other), Settings = saving });
            saving.SetInt("GameMode", 1);
            Assert.Empty(running.Notices.Visible(0));
            // The hook makes the write itself fail; both changes below then fail for the same
            // cause and must give one notice.
            saving.BeforeReplace = _ => throw new IOException("No space left on device");
            saving.SetInt("GameMode", 2);
            saving.SetInt("GameMode", 0);
            Assert.Equal(["Progress is not being saved: No space left on device"], running.Notices.Visible(1));
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }
}
