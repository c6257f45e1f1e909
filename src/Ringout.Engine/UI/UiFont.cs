namespace Ringout.Engine;

/// <summary>The two typefaces the game ships: a bold rounded one for titles, a clear one for text.</summary>
public enum UiFont
{
    Body = 0,
    Title = 1,
}
