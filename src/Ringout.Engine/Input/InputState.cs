namespace Ringout.Engine;

/// <summary>Keyboard and pointer state for this frame (placeholder until the input layer lands).</summary>
public sealed class InputState
{
}
