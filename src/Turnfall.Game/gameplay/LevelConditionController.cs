using Turnfall.Engine.Scene;

namespace Turnfall.Game.Gameplay;

/// <summary>Lists the level's containers (no rule reads it).</summary>
public sealed class LevelConditionController : Component
{
    public List<ConditionPlace> conditionPlaces = new();
}
