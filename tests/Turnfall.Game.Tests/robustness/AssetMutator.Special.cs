namespace Turnfall.Game.Tests.Robustness;

internal sealed partial class AssetMutator
{
    /// <summary>What replaced the file when it is not plain text.</summary>
    public enum Special
    {
        None,
        LinkToPasswd,
        LinkToZero,
        LinkOutside,
        LinkDangling,
        Fifo,
    }
}
