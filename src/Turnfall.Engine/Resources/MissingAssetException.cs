namespace Turnfall.Engine.Resources;

/// <summary>A named resource whose file does not exist.</summary>
public sealed class MissingAssetException : FileNotFoundException
{
    public MissingAssetException(string name, string lookedIn)
        : base($"missing asset '{name}' (looked in '{lookedIn}')", lookedIn)
    {
        AssetName = name;
    }

    public string AssetName { get; }
}
