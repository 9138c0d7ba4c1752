using System.Globalization;
using System.Text;

namespace Turnfall.Sdk.Analytics;

/// <summary>The level funnel read back from an analytics database, one row per displayed level number.</summary>
public sealed class LevelFunnelReport
{
    public required IReadOnlyList<LevelFunnelRow> Rows { get; init; }

    /// <summary>Distinct sessions among all stored events.</summary>
    public int Sessions { get; init; }

    /// <summary>Level events whose parameters carry no readable <c>levelNum</c>; they are left out of the rows.</summary>
    public int Unreadable { get; init; }

    /// <summary>A plain-text table: one header line, one line per level, then a summary line.</summary>
    public string FormatTable()
    {
        var sb = new StringBuilder();
        sb.AppendLine("level   starts  completes  fails  restarts");
        foreach (var r in Rows)
        {
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.LevelNum,5}  {r.Starts,7}  {r.Completes,9}  {r.Fails,5}  {r.Restarts,8}"));
        }
        sb.Append(CultureInfo.InvariantCulture, $"{Rows.Count} levels, {Sessions} sessions");
        if (Unreadable > 0) sb.Append(CultureInfo.InvariantCulture, $", {Unreadable} level events without a levelNum");
        sb.AppendLine();
        return sb.ToString();
    }
}
