/*
 * Selects which panel TransitionManager shows or hides; the first matching list entry wins.
 */
namespace TransitionSystem;

public enum TransitionType
{
    None = 0,
    Fade = 1,
}
