/*
 * Turns a named JSON table into typed objects, reporting malformed JSON and a bare null alike as
 * InvalidDataException.
 */
using System.Text.Json;
using Ringout.Protocol;

namespace Ringout.Server;

/// <summary>The tables the server shares with the game, embedded in the protocol assembly.</summary>
internal static class GameData
{
    public static T Read<T>(string fileName)
    {
        try
        {
            using var stream = SharedData.Open(fileName);
            // The JSON literal null lands here; a zero-byte stream throws JsonException instead.
            return JsonSerializer.Deserialize<T>(stream, Options)
                ?? throw new InvalidDataException($"The shared table {fileName} is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The shared table {fileName} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Lets a key such as "code" fill CountryRow.Code; matching is case-sensitive by default.
    /// </summary>
    static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };
}
