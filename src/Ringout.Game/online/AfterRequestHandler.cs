using Ringout.Engine;

/// <summary>What every server request does once its answer is in: log the outcome, call the callback.</summary>
public static class AfterRequestHandler
{
    /// <summary>
    /// Without a callback only "No further callback action" is logged and the outcome is not looked
    /// at. Otherwise the request failed if the transfer failed or the status is 400 or higher; the
    /// failure's description (or the success message, where the operation has one) is logged, and the callback gets the body,
    /// which on a failure may hold the server's reason, and the failure flag.
    /// </summary>
    /// <param name="logFailure">False for a request whose owner logs the outcome itself: the
    /// connectivity probe runs every second, and its owner writes one line when the connection is
    /// lost and one when it returns, not a line per failed probe.</param>
    public static void Handle(NetRequest request, string? successMessage, Action<string, bool>? callback, bool logFailure = true)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (callback == null)
        {
            Log.Info("No further callback action");
            return;
        }
        bool failed = request.IsError;
        // The description never holds the address's query, so no signature reaches the log.
        if (failed && logFailure) Log.Info(request.Error);
        else if (successMessage != null) Log.Info(successMessage);
        callback(request.Text, failed);
    }
}
