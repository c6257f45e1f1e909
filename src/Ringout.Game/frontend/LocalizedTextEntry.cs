using Ringout.Engine;

/// <summary>One text element of a screen and the key of its text in the screen's section of the language table.</summary>
[Serializable]
public sealed class LocalizedTextEntry
{
    public string key = "";
    public UiText? textElement;
}
