/*
 * Numbers a tween's states explicitly; an unset field reads None, 0.
 */
namespace Tavos;

public enum TavoState
{
    None = 0,
    PlayedForward = 1,
    BeginState = 2,
    Pause = 3,
    PlayedBackward = 4,
    EndState = 5,
}
