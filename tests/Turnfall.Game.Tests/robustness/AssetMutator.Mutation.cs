namespace Turnfall.Game.Tests.Robustness;

internal sealed partial class AssetMutator
{
    /// <summary>One mutation: what it did (to replay it by hand), the file's new text, or what replaced the file.</summary>
    public sealed record Mutation(string Description, string? Text, Special Replacement);
}
