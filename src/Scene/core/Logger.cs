namespace CarModel.Utility;

/// <summary>The scene's log: plain pass-through to the platform log (its debug lines at the debug level), no prefix.</summary>
public static class Logger
{
    public static void Debug(object? message) => Engine.Core.Log.Debug(message?.ToString() ?? "Null");

    public static void Error(object? message) => Engine.Core.Log.Error(message?.ToString() ?? "Null");
}
