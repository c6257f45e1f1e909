namespace Ringout.Engine.Raylib;

/// <summary>The desktop host: opens the window and drives a world frame by frame.</summary>
public sealed class RaylibHost
{
}
