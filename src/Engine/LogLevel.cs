namespace Headcount.Engine;

/// <summary>How loud a log line is.</summary>
public enum LogLevel { Info, Warning, Error }
