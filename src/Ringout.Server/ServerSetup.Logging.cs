namespace Ringout.Server;

internal static partial class ServerSetup
{
    /// <summary>
    /// Logs: the framework's request lines carry query strings, and so the request hashes; they
    /// stay below the level that is written. Inside the game only warnings and errors appear. With
    /// RINGOUT_LOG_FORMAT=json every line is one JSON object (see <see cref="JsonLineFormatter"/>).
    /// </summary>
    public static void AddServerLogging(this WebApplicationBuilder builder, ServerSettings settings)
    {
        builder.Logging.ClearProviders();
        if (settings.LogSink != null)
            builder.Logging.AddProvider(new ForwardingLoggerProvider(settings.LogSink));
        else if (settings.JsonLogs)
            builder.Logging.AddConsole(o => o.FormatterName = JsonLineFormatter.FormatterName)
                .AddConsoleFormatter<JsonLineFormatter, Microsoft.Extensions.Logging.Console.ConsoleFormatterOptions>(o => o.IncludeScopes = true);
        else
            builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // Kestrel reports a connection the client broke off or a malformed request at its own
        // levels; the refusal line is the one line an operator needs.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Error);
        // A server that cannot start says why in one line (Main, EmbeddedServer's exception); a
        // start failure that is a bug leaves Main with its whole trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        if (settings.Quiet)
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
    }
}
