using Ringout.Engine;

/// <summary>
/// Sends match results to the game server from an object that lives through scene loads. The
/// game-over screen's button reloads the scene at once, and a request belongs to the component
/// that started it: sent from the screen itself, a quick press would cut the report off. A
/// result that the server refuses or that never gets through is logged; nothing is retried, and
/// the match's progress, stored before the report, stays as it is.
/// </summary>
public sealed class ResultPoster : Component
{
    /// <summary>The poster that lives for the application's run, once per world.</summary>
    private sealed class KeptState { public ResultPoster? instance; }

    /// <summary>Results sent, and of those, the ones the server took (for the log and checks).</summary>
    public int Sent { get; private set; }
    public int Accepted { get; private set; }
    public int Failed { get; private set; }

    /// <summary>The answer to the last result the server took: the player's total after it.</summary>
    public string LastAnswer { get; private set; } = "";

    /// <summary>The poster of this world, made on first use.</summary>
    public static ResultPoster For(World world)
    {
        if (Of(world) is { } live) return live;
        var obj = world.CreateObject("ResultPoster");
        return obj.AddComponent<ResultPoster>();
    }

    /// <summary>The poster of this world if one was made, else null.</summary>
    public static ResultPoster? Of(World world) =>
        world.State<KeptState>().instance is { IsDestroyed: false } live ? live : null;

    protected override void OnCreate() => ClaimProcessInstance(ref World.State<KeptState>().instance);

    /// <summary>Sends one result, signed with the battle's token, without the activity indicator.</summary>
    public void Send(string userId, string battleToken, PlayerScoreData result)
    {
        Sent++;
        int score = result.score;
        WebClientService.UpdatePlayerScore(this, userId, battleToken, result.ToFormFields(), (data, isError) =>
        {
            if (isError)
            {
                Failed++;
                Log.Warn($"Fail to update score: the server did not take the match result (score {score}): {Trim(data)}");
                return;
            }
            Accepted++;
            LastAnswer = data;
            SendReplay(userId, battleToken);
        });
    }

    /// <summary>Replays sent after their scores, and of those, the ones the server took or refused.</summary>
    public int ReplaysSent { get; private set; }
    public int ReplaysAccepted { get; private set; }
    public int ReplaysFailed { get; private set; }

    /// <summary>
    /// After the server took a result: the match's replay, so the server can check the result by
    /// playing it again. The recording ended with the frame that posted the result, before its
    /// answer could arrive; a replay of another battle (none was recorded for this one) is not sent.
    /// </summary>
    private void SendReplay(string userId, string battleToken)
    {
        byte[]? replay = MatchTape.For(World).LastReplay;
        if (replay == null || ReplayFile.Read(replay, out _)?.BattleToken() != battleToken)
        {
            Log.Info("The match's replay was not sent: none was recorded for this battle");
            return;
        }
        ReplaysSent++;
        WebClientService.UploadReplay(this, userId, battleToken, replay, (data, isError) =>
        {
            if (isError)
            {
                ReplaysFailed++;
                Log.Warn($"The server did not take the match's replay: {Trim(data)}");
                return;
            }
            ReplaysAccepted++;
        });
    }

    private static string Trim(string text)
    {
        text = text.Trim();
        return text.Length <= 200 ? text : text[..200] + "…";
    }
}
