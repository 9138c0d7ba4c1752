namespace Tavos;

public enum LoopType
{
    None = 0,
    Loop = 1,
    PingPong = 2,
}
