using System.Diagnostics;
using Engine.Objects;

namespace Engine.Logging;

/// <summary>The engine's log: information, warning and error records with an optional context, from any thread.</summary>
public sealed class EngineLog
{
    private readonly Lock _lock = new();
    private readonly List<ILogSink> _sinks = [];

    public void AddSink(ILogSink sink)
    {
        lock (_lock)
        {
            _sinks.Add(sink);
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_lock)
        {
            _sinks.Remove(sink);
        }
    }

    public void Info(string message, EngineObject? context = null) => Write(new LogRecord(LogLevel.Information, message, context, null));

    public void Warning(string message, EngineObject? context = null) => Write(new LogRecord(LogLevel.Warning, message, context, null));

    public void Error(string message, EngineObject? context = null) => Write(new LogRecord(LogLevel.Error, message, context, null));

    /// <summary>An error record that carries an exception object (which is not thrown).</summary>
    public void Exception(Exception exception, EngineObject? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(new LogRecord(LogLevel.Error, exception.Message, context, exception));
    }

    /// <summary>Calls every handler of a notice in turn; one that throws is logged and the others still run.</summary>
    internal void Notify<T>(Action<T>? handlers, T argument)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)handler)(argument);
            }
            catch (Exception exception)
            {
                Exception(exception);
            }
        }
    }

    /// <inheritdoc cref="Notify{T}(Action{T}?, T)"/>
    internal void Notify(Action? handlers)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception exception)
            {
                Exception(exception);
            }
        }
    }

    /// <inheritdoc cref="Notify{T}(Action{T}?, T)"/>
    internal void Notify<T1, T2>(Action<T1, T2>? handlers, T1 first, T2 second)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2>)handler)(first, second);
            }
            catch (Exception exception)
            {
                Exception(exception);
            }
        }
    }

    /// <summary>The request to pause execution: a break into an attached debugger, nothing otherwise.</summary>
    public static void PauseExecution()
    {
        if (Debugger.IsAttached)
        {
            Debugger.Break();
        }
    }

    private void Write(LogRecord record)
    {
        lock (_lock)
        {
            foreach (var sink in _sinks)
            {
                sink.Write(record);
            }
        }
    }
}
