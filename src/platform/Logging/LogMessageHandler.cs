namespace Slingline.Platform;

/// <summary>Receives every engine log message: text, stack trace (empty unless an exception) and type.</summary>
public delegate void LogMessageHandler(string message, string stackTrace, LogType type);
