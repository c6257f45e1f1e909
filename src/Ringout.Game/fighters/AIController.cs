using Ringout.Engine;

// Minimal, to be completed by the bots developer: target choice, chasing and wandering are not
// built yet. The hit rules switch this controller off while a struck bot flies and back on once
// it stands on the platform again.

/// <summary>A bot's controller: it picks the fighter to chase and steers the navigation agent there.</summary>
public class AIController : Component
{
}
