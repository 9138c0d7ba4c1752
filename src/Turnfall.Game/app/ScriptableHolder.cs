namespace Turnfall.Game.App;

/// <summary>Holds the three settings records the game reads through <see cref="sc"/>.</summary>
public sealed class ScriptableHolder : Singleton<ScriptableHolder>
{
    public Settings? Settings;
    public Balance? Balance;
    public UIElementSettings? UIElementSettings;
}
