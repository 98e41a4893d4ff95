using System.Globalization;
using System.Text;

namespace Roarshambo.DevTools.Balance;

/// <summary>One stage of the table: how the battles fought at that stage went.</summary>
public sealed record StageRow(int Stage, int Reached, int Battles, int Wins, int Losses, int Draws, double MeanExchanges, double MeanCoinsPerWin, double MeanGameSeconds)
{
    public double WinRate => Battles == 0 ? 0 : (double)Wins / Battles;

    public double LossRate => Battles == 0 ? 0 : (double)Losses / Battles;

    public double DrawRate => Battles == 0 ? 0 : (double)Draws / Battles;
}

/// <summary>
/// The difficulty curve of many ladders, stage by stage. "Reached" counts the ladders that fought at
/// least once at a stage; the rates are over every battle fought there (a draw is retried, so a stage
/// can hold more battles than ladders).
/// </summary>
public sealed class BalanceReport
{
    private BalanceReport(IReadOnlyList<StageRow> rows, int games, int stalled, int exceptions, double meanCoinsPerLadder, double gameSeconds, double skillsPerBattle)
    {
        SkillsPerBattle = skillsPerBattle;
        Rows = rows;
        Games = games;
        Stalled = stalled;
        Exceptions = exceptions;
        MeanCoinsPerLadder = meanCoinsPerLadder;
        GameSeconds = gameSeconds;
    }

    public IReadOnlyList<StageRow> Rows { get; }

    public int Games { get; }

    /// <summary>Ladders whose battle never reached its end panel (a fault if ever above 0).</summary>
    public int Stalled { get; }

    /// <summary>Exceptions the games logged (a fault if ever above 0).</summary>
    public int Exceptions { get; }

    public double MeanCoinsPerLadder { get; }

    /// <summary>Game seconds simulated in all ladders together.</summary>
    public double GameSeconds { get; }

    /// <summary>Skills the player pressed per battle, over every battle.</summary>
    public double SkillsPerBattle { get; }

    /// <summary>
    /// The stage (from 1) by which at least half the ladders had ended. Null when fewer than half ended
    /// below the top stage, so the point lies beyond the table.
    /// </summary>
    public int? HalfEndedStage
    {
        get
        {
            for (var s = 0; s + 1 < Rows.Count; s++)
            {
                // Every ladder that did not fight at the next stage ended at this one or before.
                if (2 * (Games - Rows[s + 1].Reached) >= Games && Games > 0)
                {
                    return s + 1;
                }
            }
            return null;
        }
    }

    /// <summary>The first stage (from 1) whose battles were won less than half of the time; null if none was.</summary>
    public int? FirstStageBelowHalfWins => Rows.FirstOrDefault(r => r.Battles > 0 && 2 * r.Wins < r.Battles) is { } row ? row.Stage + 1 : null;

    /// <summary>Aggregates ladders in game order, so the same ladders always give the same report.</summary>
    public static BalanceReport From(IReadOnlyList<LadderResult> ladders, int stages)
    {
        var ordered = ladders.OrderBy(l => l.Game).ToList();
        var rows = new List<StageRow>();
        for (var s = 0; s < stages; s++)
        {
            var here = ordered.SelectMany(l => l.Battles).Where(b => b.Stage == s).ToList();
            var reached = ordered.Count(l => l.Battles.Any(b => b.Stage == s));
            var wins = here.Where(b => b.Outcome == BattleOutcome.Win).ToList();
            rows.Add(new StageRow(
                s,
                reached,
                here.Count,
                wins.Count,
                here.Count(b => b.Outcome == BattleOutcome.Loss),
                here.Count(b => b.Outcome == BattleOutcome.Draw),
                here.Count == 0 ? 0 : here.Average(b => b.Exchanges),
                wins.Count == 0 ? 0 : wins.Average(b => b.Coins),
                here.Count == 0 ? 0 : here.Average(b => b.GameSeconds)));
        }
        var coins = ordered.Count == 0 ? 0 : ordered.Average(l => l.Battles.Sum(b => (double)b.Coins));
        var battles = ordered.SelectMany(l => l.Battles).ToList();
        var skills = battles.Count == 0 ? 0 : battles.Average(b => b.SkillsUsed);
        return new BalanceReport(rows, ordered.Count, ordered.Count(l => l.Stalled), ordered.Sum(l => l.Exceptions), coins, ordered.Sum(l => l.GameSeconds), skills);
    }

    /// <summary>The table for people: fixed-width columns, rates in percent.</summary>
    public string Table()
    {
        var sb = new StringBuilder();
        sb.AppendLine(" stage  reached  battles    win%   loss%   draw%  exchanges  coins/win");
        foreach (var r in Rows)
        {
            sb.AppendLine(string.Format(
                CultureInfo.InvariantCulture,
                "{0,6}  {1,7}  {2,7}  {3,6:F1}  {4,6:F1}  {5,6:F1}  {6,9:F2}  {7,9:F0}",
                r.Stage + 1, r.Reached, r.Battles, 100 * r.WinRate, 100 * r.LossRate, 100 * r.DrawRate, r.MeanExchanges, r.MeanCoinsPerWin));
        }
        sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0} ladders; mean coins per ladder {1:F0}; stalled {2}; errors {3}", Games, MeanCoinsPerLadder, Stalled, Exceptions));
        var half = HalfEndedStage is int h ? $"half the ladders ended by stage {h}" : $"half the ladders reached the last stage ({Rows.Count})";
        var below = FirstStageBelowHalfWins is int b ? b.ToString(CultureInfo.InvariantCulture) : "none";
        sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0}; first stage won less than half of the time: {1}; skills pressed per battle {2:F2}", half, below, SkillsPerBattle));
        return sb.ToString();
    }

    /// <summary>The same figures for spreadsheets: one header line, rates as fractions, invariant culture.</summary>
    public string Csv()
    {
        var sb = new StringBuilder();
        sb.Append("stage,reached,battles,wins,losses,draws,win_rate,loss_rate,draw_rate,mean_exchanges,mean_coins_per_win,mean_game_seconds\n");
        foreach (var r in Rows)
        {
            sb.Append(string.Format(
                CultureInfo.InvariantCulture,
                "{0},{1},{2},{3},{4},{5},{6:F4},{7:F4},{8:F4},{9:F3},{10:F1},{11:F2}\n",
                r.Stage + 1, r.Reached, r.Battles, r.Wins, r.Losses, r.Draws, r.WinRate, r.LossRate, r.DrawRate, r.MeanExchanges, r.MeanCoinsPerWin, r.MeanGameSeconds));
        }
        return sb.ToString();
    }
}
