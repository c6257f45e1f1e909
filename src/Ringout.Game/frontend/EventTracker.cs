using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ringout.Engine;

/// <summary>
/// The one place the game's analytics events leave it. <see cref="Send"/> never waits and never
/// fails play: the event goes into the outbox in the preference store at once (so an event raised
/// offline, or just before the game closes, is not lost) and the <see cref="EventSender"/> delivers
/// it to the game server when it can. Each event carries an id of its own, so one that is sent again
/// after a lost answer is still kept only once.
/// </summary>
public static class EventTracker
{
    /// <summary>The preference key of the outbox: a JSON array of the events not yet delivered.</summary>
    public const string OutboxKey = "eventOutbox";

    /// <summary>At most this many events wait; beyond it the oldest go, with a log line.</summary>
    public const int OutboxLimit = 200;

    /// <summary>Reports <paramref name="customEvent"/> with its parameters (boxed integers or texts), if any.</summary>
    public static void Send(CustomEvents customEvent, IDictionary<string, object>? data = null)
    {
        var world = World.Running;
        if (world?.Preferences == null)
        {
            Log.Warn($"The event {customEvent} was raised outside a running game and is not sent.");
            return;
        }
        var parameters = new JsonObject();
        if (data != null)
        {
            foreach (var (key, value) in data)
            {
                parameters[key] = value switch
                {
                    int i => JsonValue.Create(i),
                    long l => JsonValue.Create(l),
                    string s => JsonValue.Create(s),
                    _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture)),
                };
            }
        }
        var outbox = ReadOutbox(world.Preferences);
        outbox.Add(new JsonObject
        {
            ["id"] = Guid.NewGuid().ToString("N"),
            ["name"] = customEvent.ToString(),
            ["parameters"] = parameters.ToJsonString(),
        });
        while (outbox.Count > OutboxLimit)
        {
            Log.Warn($"More than {OutboxLimit} events wait for the game server; the oldest is dropped.");
            outbox.RemoveAt(0);
        }
        world.Preferences.SetString(OutboxKey, outbox.ToJsonString());
        world.State<EventSender.Raised>().count++;
    }

    /// <summary>The events waiting for delivery, oldest first. A damaged outbox is logged and starts empty.</summary>
    internal static JsonArray ReadOutbox(PreferenceStore prefs)
    {
        string text = prefs.GetString(OutboxKey, "");
        if (text.Length == 0) return new JsonArray();
        try
        {
            if (JsonNode.Parse(text) is JsonArray array) return array;
        }
        catch (JsonException)
        {
        }
        Log.Warn("The stored event outbox is damaged; its events are dropped.");
        return new JsonArray();
    }

    /// <summary>Takes the delivered (or refused) event with this id out of the outbox.</summary>
    internal static void Remove(PreferenceStore prefs, string id)
    {
        var outbox = ReadOutbox(prefs);
        for (int i = 0; i < outbox.Count; i++)
        {
            if (outbox[i]?["id"]?.GetValue<string>() == id)
            {
                outbox.RemoveAt(i);
                prefs.SetString(OutboxKey, outbox.ToJsonString());
                return;
            }
        }
    }
}
