/*
 * Tests that the data folder is created with its missing parents, that asking again is harmless
 * and leaves no file behind, and that failure names the folder and the setting it came from.
 */
using Ringout.Engine.Tests.Storage;

namespace Ringout.Engine.Tests.Hosting;

public class DataFolderTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_missing_folder_is_created_and_an_existing_one_is_fine()
    {
        var home = Path.Combine(folder.Path, "portable", "data");
        Assert.Equal(home, DataFolder.Ensure(home));
        Assert.True(Directory.Exists(home));
        Assert.Equal(home, DataFolder.Ensure(home));
        Assert.Empty(Directory.GetFiles(home)); // the write probe is gone again
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_a_clear_error()
    {
        // A path below a regular file cannot become a folder, so creation fails whatever rights
        // the test runs with.
        var blocker = folder.File("a-file");
        File.WriteAllText(blocker, "");
        var wanted = Path.Combine(blocker, "data");
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Ensure(wanted, "APP_HOME"));
        Assert.Equal(wanted, e.Folder);
        Assert.Contains(wanted, e.Message);
        Assert.Contains("APP_HOME", e.Message);
    }
}
