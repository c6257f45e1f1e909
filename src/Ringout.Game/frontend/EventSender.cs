using System.Collections;
using Ringout.Engine;

/// <summary>
/// Delivers the outbox of <see cref="EventTracker"/> to the game server, one event at a time, for
/// the whole run of the game (a copy made by a reloaded scene removes itself). An event the server
/// keeps, or had kept before, leaves the outbox; one it refuses (a 4xx) leaves it with a log line,
/// as sending it again would be refused again; while the server cannot be reached the event waits
/// and is tried again later. Nothing here ever holds up play.
/// </summary>
public sealed class EventSender : Component
{
    /// <summary>Real seconds between two looks at the outbox, and the wait after a failed delivery.</summary>
    public float retrySeconds = 5f;

    private sealed class KeptState { public EventSender? instance; }

    /// <summary>Counts the events raised in this world, so the courier wakes at once for a new one.</summary>
    internal sealed class Raised { public int count; }

    public static EventSender? Instance =>
        World.RunningState<KeptState>().instance is { IsDestroyed: false } found ? found : null;

    protected override void OnCreate() => ClaimProcessInstance(ref World.State<KeptState>().instance);

    protected override void OnFirstFrame() => StartRoutine(Deliver());

    private IEnumerator Deliver()
    {
        var pause = Wait.RealSeconds(retrySeconds);
        var raised = World.State<Raised>();
        int seen = -1;
        // An empty outbox is looked at again as soon as an event is raised, and otherwise not at all.
        var newEvent = Wait.Until(() => raised.count != seen);
        while (true)
        {
            var prefs = World.Preferences;
            string userId = prefs?.GetString("userId", "") ?? "";
            int raisedBefore = raised.count;
            var outbox = prefs == null ? null : EventTracker.ReadOutbox(prefs);
            if (outbox is { Count: 0 })
            {
                seen = raisedBefore;
                yield return newEvent;
                continue;
            }
            if (prefs == null || userId.Length == 0 || WebClientService.Settings == null || outbox == null)
            {
                yield return pause;
                continue;
            }

            var next = outbox[0];
            string id = next?["id"]?.GetValue<string>() ?? "";
            string name = next?["name"]?.GetValue<string>() ?? "";
            string parameters = next?["parameters"]?.GetValue<string>() ?? "{}";
            if (id.Length == 0 || name.Length == 0)
            {
                Log.Warn("An unreadable event in the outbox is dropped.");
                EventTracker.Remove(prefs, id);
                if (id.Length == 0) prefs.SetString(EventTracker.OutboxKey, "[]");
                continue;
            }

            var request = WebClientService.TrackEventRequest(userId, id, name, parameters).Send(this);
            try
            {
                yield return request;
                if (!request.IsError)
                {
                    EventTracker.Remove(prefs, id);
                    continue;
                }
                if (request.Failure == NetFailure.HttpStatus && request.StatusCode is >= 400 and < 500 and not 429)
                {
                    Log.Warn($"The game server refused the event {name} ({request.StatusCode}: {request.Text.Trim()}); it is dropped.");
                    EventTracker.Remove(prefs, id);
                    continue;
                }
            }
            finally
            {
                request.Dispose();
            }
            // Unreachable or busy: the event waits for the next try.
            yield return pause;
        }
    }
}
