using System.Text.Json;
using Ringout.Engine;

/// <summary>One exported sound: its name, whether it is an effect or music, its file and its length.</summary>
public sealed record AudioExportEntry(string name, string kind, string file, double seconds);

/// <summary>
/// Writes every made sound as a 16-bit WAV file into a folder, with index.json listing them, so
/// anyone can listen to the game's effects and music outside the game.
/// </summary>
public static class AudioExport
{
    public static IReadOnlyList<AudioExportEntry> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var cache = new ClipCache(folder);
        var entries = new List<AudioExportEntry>();
        foreach (var r in EffectSounds.All)
            entries.Add(Entry(cache.Get(r.Name, GameAudio.KeyOf(r), r.Make), r.Name, "effect"));
        foreach (var p in MusicTracks.All)
            entries.Add(Entry(cache.Get(p.Name, GameAudio.KeyOf(p), () => MusicComposer.Render(p)), p.Name, "music"));
        File.WriteAllText(Path.Combine(folder, "index.json"), JsonSerializer.Serialize(entries, new JsonSerializerOptions { WriteIndented = true }));
        return entries;
    }

    private static AudioExportEntry Entry(AudioClip clip, string name, string kind) =>
        new(name, kind, name + ".wav", Math.Round(clip.Length, 3));
}
