namespace Turnfall.Sdk.Haptics;

/// <summary>Feedback kinds of the haptics service. The game plays <see cref="Selection"/> (a block starts to turn, a
/// ball is missed) and <see cref="LightImpact"/> (a ball is accepted, a button is pressed); the others complete the
/// usual set.</summary>
public enum HapticKind
{
    Selection = 0,
    LightImpact = 1,
    MediumImpact = 2,
    HeavyImpact = 3,
    Success = 4,
    Warning = 5,
    Failure = 6,
}
