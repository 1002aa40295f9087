namespace Capsid.Server;

/// <summary>The server's log: one line an event to the operator's writer (the console, or a test's).</summary>
public sealed class LineLoggerProvider : ILoggerProvider
{
    private readonly TextWriter output;

    public LineLoggerProvider(TextWriter output) { this.output = output; }

    public ILogger CreateLogger(string categoryName) => new LineLogger(output, categoryName);

    public void Dispose() { }

    private sealed class LineLogger : ILogger
    {
        private readonly TextWriter output;
        private readonly string category;

        public LineLogger(TextWriter output, string category)
        {
            this.output = output;
            this.category = category;
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            // The framework's own lines name their source; a fault's stack stays out of the operator's log.
            var text = formatter(state, exception).ReplaceLineEndings(" ");
            if (exception != null) text += " (" + exception.GetType().Name + ": " + exception.Message.ReplaceLineEndings(" ") + ")";
            var line = (category.StartsWith("Capsid", StringComparison.Ordinal) ? "" : category + ": ") + text;
            lock (output) output.WriteLine(line);
        }
    }
}
