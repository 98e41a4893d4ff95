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
    private BalanceReport(IReadOnlyList<StageRow> rows, int games, int stalled, int exceptions, double meanCoinsPerLadder, double gameSeconds)
    {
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
        return new BalanceReport(rows, ordered.Count, ordered.Count(l => l.Stalled), ordered.Sum(l => l.Exceptions), coins, ordered.Sum(l => l.GameSeconds));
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
