namespace CarModel.Utility;

/// <summary>The scene's log: plain pass-through to the platform log, no prefix and no filter.</summary>
public static class Logger
{
    public static void Debug(object? message) => Engine.Log.Info(message?.ToString() ?? "Null");

    public static void Error(object? message) => Engine.Log.Error(message?.ToString() ?? "Null");
}
