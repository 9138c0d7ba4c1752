namespace Turnfall.Engine.Resources;

/// <summary>A named resource whose file does not exist: <c>settings/nope.json: $: the file does not exist</c>.
/// Loaders that look a name up treat it as "no such asset" rather than as a broken one.</summary>
public sealed class MissingAssetException : AssetLoadException
{
    public MissingAssetException(string file)
        : base(file, "$", 0, "the file does not exist")
    {
    }
}
