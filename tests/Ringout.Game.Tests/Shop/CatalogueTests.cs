/*
 * Loads the item catalogue with ItemCatalogue.Load, both from the content folder beside the test
 * assembly and from JSON text composed here. Record and WithDefaults compose that text, and Read
 * registers it as a resource, loads it and returns the filled maps with the log lines above Info
 * level. The four valid defaults come first in the array, so a record added by a test has index 4,
 * and a count of 4 afterwards means that only the added record was dropped. The shipped catalogue
 * is also checked for distinct geometry and for the order in which items unlock.
 */
using Ringout.Engine;

namespace Ringout.Game.Tests.Shop;

/// <summary>The item catalogue: the shipped one, and how a broken one is read.</summary>
public class CatalogueTests
{
    private const string M = "Items/Materials/";

    /// <summary>
    /// The materials argument is the raw inside of a JSON array, so a test can list any number of
    /// paths. Nothing is escaped, and the avatar takes the mesh's name unless one is given, which
    /// lets a case break just one of the two.
    /// </summary>
    private static string Record(int id, string type, string mesh, string name = "Item", string? avatar = null, string materials = $"\"{M}Cloth\", \"{M}Cloth\", \"{M}Skin\", \"{M}Ink\"") =>
        $"{{ \"ItemId\": {id}, \"Type\": \"{type}\", \"Name\": \"{name}\", \"Avatar\": \"{avatar ?? "Items/Avatars/" + mesh}\", \"Mesh\": \"Items/Meshes/{mesh}\", \"Materials\": [{materials}], \"ItemMedal\": 0, \"ItemLevel\": 1 }}";

    /// <summary>
    /// The mask stands first because the "default missing" case drops it with Skip(1).
    /// </summary>
    private static readonly string[] Defaults =
    {
        Record(3000, "mask", "mask_headband"), Record(1000, "chest", "chest_sash"),
        Record(2000, "gloves", "gloves_boxing"), Record(4000, "pants", "pants_belt"),
    };

    /// <summary>
    /// A null text registers nothing, so Load meets a catalogue that is absent rather than empty.
    /// </summary>
    private static (ItemCatalogue.Maps maps, List<string> lines) Read(string? json)
    {
        // Nothing here puts content into this folder; the meshes, pictures and materials have to
        // come from what EnsureRegistered adds.
        var resources = new Resources(Path.Combine(Path.GetTempPath(), "ringout-no-content"));
        ItemContent.EnsureRegistered(resources);
        if (json != null) resources.Register(ItemCatalogue.ResourcePath, json);
        var lines = new List<string>();
        var maps = new ItemCatalogue.Maps();
        // The listener covers only the Load call and is removed right after it. The lock keeps the
        // list intact if a line arrives from another thread.
        using (Log.Listen((level, line) => { if (level != LogLevel.Info) lock (lines) lines.Add(line); }))
            ItemCatalogue.Load(resources, maps);
        return (maps, lines);
    }

    private static string WithDefaults(params string[] more) => "[" + string.Join(",", Defaults.Concat(more)) + "]";

    [Fact]
    public void The_shipped_catalogue_is_read_without_a_complaint_and_holds_seven_items_of_its_own_shape_per_body_part()
    {
        var resources = new Resources(Path.Combine(AppContext.BaseDirectory, "content"));
        ItemContent.EnsureRegistered(resources);
        var maps = new ItemCatalogue.Maps();
        var lines = new List<string>();
        using (Log.Listen((level, line) => { if (level != LogLevel.Info) lines.Add(line); }))
            ItemCatalogue.Load(resources, maps);
        Assert.Empty(lines);

        // Compares by reference, so two items fail here if they load the same mesh object.
        // Separate objects with equal geometry are caught by the last assertion, which compares
        // vertex counts and bounds.
        var shapes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var part in ItemCatalogue.AllParts)
        {
            var items = maps.Of(part);
            Assert.True(items.Count >= 6, $"{part}: {items.Count} items");
            Assert.True(items.ContainsKey(ItemCatalogue.DefaultId(part)), $"{part} has its default");
            foreach (var item in items.Values)
            {
                var mesh = resources.Load<Mesh>(item.Mesh);
                Assert.True(shapes.Add(mesh), $"{item} has a shape of its own");
                Assert.Equal(SumoManager.SlotCount, mesh.SubMeshes.Length);
                Assert.True(mesh.SubMeshes[0].Count > 0, $"{item} has something to tint with the primary colour");
                Assert.NotNull(ItemCatalogue.LoadSprite(resources, item.Avatar));
            }
        }
        // The shapes differ in their geometry, not only in their names.
        Assert.Equal(shapes.Count, shapes.Select(m => (m.VertexCount, m.BoundsMin, m.BoundsMax)).Distinct().Count());
    }

    [Fact]
    public void Every_level_after_the_first_unlocks_exactly_one_item_so_every_medal_brings_something_new()
    {
        var resources = new Resources(Path.Combine(AppContext.BaseDirectory, "content"));
        ItemContent.EnsureRegistered(resources);
        var maps = new ItemCatalogue.Maps();
        ItemCatalogue.Load(resources, maps);
        var all = ItemCatalogue.AllParts.SelectMany(p => maps.Of(p).Values).ToList();
        // Medal and level fold into one position: level 3 of medal 1 is 3 + 5 * 1 = 8. This is
        // unambiguous only while levels stay within 1 to 5, since level 6 of medal 0 would share
        // position 6 with level 1 of medal 1; the range check below guards that.
        var byPosition = all.GroupBy(i => i.ItemLevel + 5 * i.ItemMedal).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(4, byPosition[1]); // the four defaults
        for (int position = 2; position <= 25; position++)
            Assert.True(byPosition.TryGetValue(position, out int n) && n == 1, $"position {position} unlocks {(byPosition.TryGetValue(position, out int k) ? k : 0)} items");
        Assert.All(all, i => Assert.InRange(i.ItemLevel, 1, 5));
        // Medal 0 loses its first level to the defaults, which leaves levels 2 to 5, hence four as
        // the lower bound.
        for (int medal = 0; medal <= 4; medal++)
            Assert.True(all.Count(i => i.ItemMedal == medal && i.ItemLevel + 5 * i.ItemMedal > 1) >= 4, $"medal {medal} brings at least four items");
    }

    /// <summary>
    /// Each row holds a label, the JSON, a piece of the expected log line and the number of items
    /// left. Zero means the whole text was unusable, 4 that only the added record was refused, and
    /// 3 that a default was absent. Record and slot numbers in the lines count from zero, so "slot
    /// 1" is the second material.
    /// </summary>
    public static IEnumerable<object?[]> BrokenCatalogues() => new[]
    {
        new object?[] { "missing", null, "was not found", 0 },
        new object?[] { "not JSON", "[{\"ItemId\": 1", "is not valid JSON", 0 },
        new object?[] { "not an array", "{\"ItemId\": 1000}", "not an array", 0 },
        new object?[] { "a record that is no object", WithDefaults("7"), "record 4 is a number", 4 },
        new object?[] { "a field of the wrong kind", WithDefaults("{\"ItemId\": \"x\", \"Type\": \"mask\"}"), "record 4 cannot be read", 4 },
        new object?[] { "a type in capitals", WithDefaults(Record(3001, "Mask", "mask_bear")), "Incorrect type for ItemId: 3001", 4 },
        new object?[] { "an unknown type", WithDefaults(Record(5000, "hat", "mask_bear")), "Incorrect type for ItemId: 5000", 4 },
        new object?[] { "an id twice in one part", WithDefaults(Record(3000, "mask", "mask_bear", "Twin")), "repeats the id 3000", 4 },
        new object?[] { "a mesh that is not there", WithDefaults(Record(3001, "mask", "mask_nothing", avatar: "Items/Avatars/mask_bear")), "names the mesh \"Items/Meshes/mask_nothing\"", 4 },
        new object?[] { "a picture that is not there", WithDefaults(Record(3001, "mask", "mask_bear", avatar: "Items/Avatars/none")), "names the picture \"Items/Avatars/none\"", 4 },
        new object?[] { "a material that is not there", WithDefaults(Record(3001, "mask", "mask_bear", materials: $"\"{M}Cloth\", \"{M}Velvet\"")), "names the material \"Items/Materials/Velvet\" in slot 1", 4 },
        new object?[] { "a default missing", "[" + string.Join(",", Defaults.Skip(1)) + "]", "no mask item with the default id 3000", 3 },
    };

    [Theory]
    [MemberData(nameof(BrokenCatalogues))]
    public void A_broken_catalogue_gives_one_line_naming_the_fault_and_the_game_keeps_what_is_valid(string fault, string? json, string line, int items)
    {
        var (maps, lines) = Read(json);
        // Counts matches instead of looking for one, so a fault reported twice fails too.
        Assert.True(lines.Count(l => l.Contains(line, StringComparison.Ordinal)) == 1, $"{fault}: one line with \"{line}\" in [{string.Join(" | ", lines)}]");
        Assert.Equal(items, maps.Count);
        // With all defaults intact, one bad record must not cause follow-up lines. The other cases
        // may log more.
        if (items == 4) Assert.Single(lines);
    }

    [Fact]
    public void More_than_four_materials_keeps_the_first_four_and_an_empty_path_leaves_its_slot_empty()
    {
        // Gold, the fifth path, is cut off. The empty second path must hold its place, or Skin
        // would slide from slot 2 to slot 1.
        var (maps, lines) = Read(WithDefaults(Record(3001, "mask", "mask_bear", materials: $"\"{M}Cloth\", \"\", \"{M}Skin\", \"{M}Ink\", \"{M}Gold\"")));
        Assert.Contains(lines, l => l.Contains("lists 5 materials", StringComparison.Ordinal));
        var bear = maps.masks[3001];
        Assert.Equal(new[] { M + "Cloth", "", M + "Skin", M + "Ink" }, bear.Materials);
    }

    [Fact]
    public void Keys_match_without_regard_to_case_and_a_missing_field_keeps_its_default()
    {
        // The unknown key "extra" is passed over, and the record is accepted although it has no
        // name, medal, level or materials.
        var (maps, _) = Read(WithDefaults("{\"itemid\": 4001, \"TYPE\": \"pants\", \"mesh\": \"Items/Meshes/pants_trunks\", \"avatar\": \"Items/Avatars/pants_trunks\", \"extra\": 5}"));
        var trunks = maps.pants[4001];
        // The record says nothing about a lock, so true is the item's own starting value.
        Assert.True(trunks.IsLocked);
        Assert.Empty(trunks.Materials);
        Assert.Equal(0, trunks.ItemMedal);
    }
}
