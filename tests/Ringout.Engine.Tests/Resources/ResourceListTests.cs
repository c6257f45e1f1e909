/*
 * Checks that listing a resource folder merges files on disk with texts registered in code, giving
 * sorted names without extensions.
 */
using Ringout.Engine.Tests.Storage;

namespace Ringout.Engine.Tests.Resources;

public class ResourceListTests
{
    [Fact]
    public void A_folder_lists_its_text_files_and_registered_texts_once_each()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "Tables", "deeper"));
        File.WriteAllText(Path.Combine(folder.Path, "Tables", "en.json"), "{}");
        File.WriteAllText(Path.Combine(folder.Path, "Tables", "de.json"), "{}");
        File.WriteAllText(Path.Combine(folder.Path, "Tables", "notes.txt"), "");
        File.WriteAllText(Path.Combine(folder.Path, "Tables", "picture.png"), "");
        // Lies one folder down and must stay out, since the listing does not descend.
        File.WriteAllText(Path.Combine(folder.Path, "Tables", "deeper", "fr.json"), "{}");
        var resources = new Engine.Resources(folder.Path);
        resources.Register("Tables/it", "{}");
        // Has the same name as en.json, so "en" must come out once and not twice.
        resources.Register("Tables/en", "{\"registered\": true}");
        // Not a text, so it is left out just as the picture is.
        resources.Register("Tables/mesh", new object());

        Assert.Equal(["de", "en", "it", "notes"], resources.List("Tables"));
        Assert.Empty(resources.List("Missing"));
        Assert.Empty(resources.List("../outside"));
    }
}
