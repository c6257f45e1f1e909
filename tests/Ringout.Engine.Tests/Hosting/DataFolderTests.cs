using Ringout.Engine.Tests.Storage;

namespace Ringout.Engine.Tests.Hosting;

public class DataFolderTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly string? savedHome = Environment.GetEnvironmentVariable(DataFolder.HomeVariable);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(DataFolder.HomeVariable, savedHome);
        folder.Dispose();
    }

    [Fact]
    public void RINGOUT_HOME_is_used_and_created_on_demand()
    {
        var home = Path.Combine(folder.Path, "portable", "data");
        Environment.SetEnvironmentVariable(DataFolder.HomeVariable, home);
        Assert.Equal(home, DataFolder.Resolve());
        Assert.True(Directory.Exists(home));
        Assert.Equal(home, DataFolder.Resolve()); // an existing folder is fine too
    }

    [Theory]
    [InlineData("/custom/home", "/xdg", "/home/p", "/custom/home")]
    [InlineData("", "/xdg", "/home/p", "/xdg/ringout")]
    [InlineData(null, "relative/xdg", "/home/p", "/home/p/.local/share/ringout")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/ringout")]
    public void On_linux_the_folder_follows_the_environment(string? home, string? xdg, string? user, string expected)
    {
        if (!OperatingSystem.IsLinux()) return; // the other systems take the folder from the system's own settings
        var env = new Dictionary<string, string?> { ["RINGOUT_HOME"] = home, ["XDG_DATA_HOME"] = xdg, ["HOME"] = user };
        Assert.Equal(expected, DataFolder.Locate(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_a_clear_error()
    {
        var blocker = folder.File("a-file");
        File.WriteAllText(blocker, "");
        var wanted = Path.Combine(blocker, "ringout");
        Environment.SetEnvironmentVariable(DataFolder.HomeVariable, wanted);
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Resolve());
        Assert.Equal(wanted, e.Folder);
        Assert.Contains(wanted, e.Message);
        Assert.Contains(DataFolder.HomeVariable, e.Message);
    }
}
