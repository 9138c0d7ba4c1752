using Turnfall.Engine.Templates;

namespace Turnfall.Game.App;

/// <summary>Economy values (designer data).</summary>
public sealed class Balance
{
    /// <summary>Coins added when the player continues from the win screen after a win with every star.</summary>
    [DesignerRange(0, 1_000_000)]
    public int winCoinsCount;

    /// <summary>Share of <see cref="winCoinsCount"/> paid for a win with one, two, three… stars, in star order (0..1
    /// each). Empty: every win pays the whole <see cref="winCoinsCount"/>.</summary>
    public List<float> starsRewardShares = new();

    /// <summary>The coins a win with <paramref name="stars"/> stars pays: <see cref="winCoinsCount"/> times the share
    /// of that star count, rounded to whole coins. Fewer stars than the first share (a win without a star) pay the
    /// first share; more than listed pay the last.</summary>
    public int WinReward(int stars)
    {
        if (starsRewardShares.Count == 0) return winCoinsCount;
        int i = Math.Clamp(stars, 1, starsRewardShares.Count) - 1;
        float share = starsRewardShares[i];
        if (!float.IsFinite(share)) share = 1;
        return (int)MathF.Round(winCoinsCount * Math.Clamp(share, 0, 1), MidpointRounding.AwayFromZero);
    }
}
