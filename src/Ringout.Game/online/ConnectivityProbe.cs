using Ringout.Engine;

/// <summary>
/// The connectivity watch's probes, asked every second for the whole run: the same request to the
/// probe address sent again from a step kept for good, so that the watch makes nothing in play.
/// A probe does what <see cref="WebClientService.CheckNetworkConnectivity"/> does: it sends, waits
/// for the answer at a frame boundary, hands it to the after-request handler and releases the
/// request. While the connection is lost the watch sends a probe at every check without waiting
/// for the last; a request still out (or cut off and not yet wound down) is then left alone and
/// another one is made beside it.
/// </summary>
internal sealed class ConnectivityProbe
{
    private readonly List<NetRequest> _requests = new(2);
    private readonly StepPool<ProbeStep> _steps = new(() => new ProbeStep(), ready: 1);

    /// <summary>Requests made so far (one while the server answers).</summary>
    public int RequestCount => _requests.Count;

    public void Send(Component owner, Action<string, bool> callback, float timeLimit)
    {
        var settings = WebClientService.Settings
            ?? throw new InvalidOperationException("The server client of this world has no settings yet.");
        var request = Free(settings.ConnectivityProbeUrl);
        request.TimeLimit = timeLimit > 0f ? TimeSpan.FromSeconds(timeLimit) : null;
        owner.StartRoutine(_steps.Take().For(owner, request, callback));
    }

    private NetRequest Free(string url)
    {
        for (int i = 0; i < _requests.Count; i++)
        {
            var r = _requests[i];
            if (r.Url == url && r.CanSendAgain) return r;
        }
        var made = NetRequest.Get(url);
        _requests.Add(made);
        return made;
    }

    private sealed class ProbeStep : ReusableStep
    {
        private Component _owner = null!;
        private NetRequest _request = null!;
        private Action<string, bool> _callback = null!;

        public ProbeStep For(Component owner, NetRequest request, Action<string, bool> callback)
        {
            _owner = owner;
            _request = request;
            _callback = callback;
            return this;
        }

        protected override bool Next()
        {
            if (Stage++ == 0)
            {
                if (_request.State == NetRequestState.Unsent) _request.Send(_owner);
                else _request.SendAgain(_owner);
                Current = _request;
                return true;
            }
            try { AfterRequestHandler.Handle(_request, null, _callback, logFailure: false); }
            finally { _request.Dispose(); }
            return false;
        }
    }
}
