/*
 * Builds one exchange count per good of the running season from the pass_cash rows of the current
 * cycle, replying with an untouched PassCashBack while no season runs or its tables are missing.
 */
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"pass_cash": how many times the player exchanged each good of the running season, by its position in the season's list.</summary>
public sealed class PassCashFace : Face
{
    public override string Name => "pass_cash";

    public override string? Schema => PassStore.Schema;

    public override BackBean Handle(FaceContext context)
    {
        var back = new PassCashBack();
        if (PassStore.Running(context.Now) is not { } at || !PassTables.Current.Seasons.TryGetValue(at.Season, out var season))
            return FaceContext.Reply(back);
        var counts = new int[season.Goods];
        // Goods without a row stay 0, and a position outside the list is skipped: with 3 goods,
        // rows (1, 2) and (5, 1) give 0, 2, 0.
        foreach (var (position, count) in context.Store.Query(
                     "SELECT position, count FROM pass_cash WHERE user_id = $u AND season = $s AND cycle = $c",
                     r => (r.GetInt32(0), r.GetInt32(1)), ("$u", context.Request.userId), ("$s", at.Season), ("$c", at.Cycle)))
            if (position >= 0 && position < counts.Length) counts[position] = count;
        back.cashPro = [.. counts];
        return FaceContext.Reply(back);
    }
}
