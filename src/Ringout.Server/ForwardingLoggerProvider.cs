namespace Ringout.Server;

/// <summary>
/// Hands every log line of the server to the program that embeds it, so that the game's log holds
/// the server's lines in the game's own format. Exceptions are reduced to their type and message:
/// a stack trace in a player's log helps nobody and may carry request details.
/// </summary>
internal sealed class ForwardingLoggerProvider(Action<LogLevel, string, string> sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Forwarder(sink, ShortCategory(categoryName));

    public void Dispose() { }

    static string ShortCategory(string category)
    {
        int dot = category.LastIndexOf('.');
        return dot >= 0 ? category[(dot + 1)..] : category;
    }

    sealed class Forwarder(Action<LogLevel, string, string> sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            string message = formatter(state, exception);
            if (exception != null)
                message += $" ({exception.GetType().Name}: {exception.Message})";
            sink(logLevel, category, message);
        }
    }
}
