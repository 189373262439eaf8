using Engine.Core;

namespace App.Host;

/// <summary>One line of the host protocol, parsed.</summary>
public abstract record HostCommand;

/// <summary>A host message for the scene's receiver object.</summary>
public sealed record MessageCommand(string Text) : HostCommand
{
    /// <summary>The line it was read from, for its failure (0: a line without a number, such as a panel control's).</summary>
    public long LineNumber { get; init; }
}

/// <summary>Holds the following lines back until this much game time has passed.</summary>
public sealed record WaitCommand(double Seconds) : HostCommand;

/// <summary>The first touch of one frame; pixels, origin at the bottom left.</summary>
public sealed record TouchCommand(TouchPhase Phase, float X, float Y) : HostCommand;

/// <summary>A PNG of the next rendered frame.</summary>
public sealed record ScreenshotCommand(string Path) : HostCommand
{
    /// <summary>The line it was read from, for its error: the write fails frames after the line ran.</summary>
    public long LineNumber { get; init; }
}

public sealed record QuitCommand : HostCommand;

/// <summary>A question about the scene's state ("icons" or "camera"), answered with one line to the host.</summary>
public sealed record QueryCommand(string What) : HostCommand;

/// <summary>A line that could not be used; reported when the pump reaches it, so errors stay in line order.</summary>
public sealed record InvalidLine(long LineNumber, string Error) : HostCommand
{
    public string Describe() => "line " + LineNumber + ": " + Error;
}
