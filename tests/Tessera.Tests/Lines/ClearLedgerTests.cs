/*
 * Checks the ledger that holds the points clearings still owe. Open gives a ticket for a number of
 * lights at one value, Land pays one light, and Settle or SettleNext pays the lights that remain.
 * The tests follow tickets from opening to closing, the tally kept for an ended game, and many
 * tickets open at once.
 */
using Tessera.Lines;

namespace Tessera.Tests.Lines;

public sealed class ClearLedgerTests
{
    [Fact]
    public void Each_clearing_pays_its_own_value_to_its_own_board_and_game()
    {
        var ledger = new ClearLedger();
        int plain = ledger.Open(board: 0, game: 4, value: 1, lights: 2);
        int combo = ledger.Open(board: 3, game: 9, value: 2, lights: 3);
        Assert.Equal(1 * 2 + 0, ledger.OwedPoints(0, 4));
        Assert.Equal(6, ledger.OwedPoints(3, 9));
        Assert.Equal(2, ledger.HighestOpenValue);

        Assert.True(ledger.Land(plain, out var a));
        Assert.Equal(new Credit(0, 4, 1), a);
        // The second of two lights closes the ticket; TakeClosed then reports that closing once.
        Assert.True(ledger.Land(plain, out _));
        Assert.False(ledger.IsOpen(plain));
        Assert.True(ledger.TakeClosed());
        Assert.False(ledger.TakeClosed());
        // The plain clearing's end leaves the combo its value.
        Assert.Equal(2, ledger.ValueOf(combo));
        Assert.True(ledger.Land(combo, out var b));
        Assert.Equal(new Credit(3, 9, 2), b);
        // Five lights are asked for but only two are left, so the credit is 2 * 2 = 4 points.
        Assert.True(ledger.Settle(combo, 5, out var rest));
        Assert.Equal(new Credit(3, 9, 4), rest);
        Assert.Equal(0, ledger.OpenCount);
        Assert.False(ledger.Land(combo, out _));
        // With nothing open the highest value is 1, not 0.
        Assert.Equal(1, ledger.HighestOpenValue);
    }

    [Fact]
    public void An_ended_game_keeps_a_tally_while_its_lights_are_owed()
    {
        var ledger = new ClearLedger();
        int t = ledger.Open(board: 2, game: 1, value: 3, lights: 2);
        ledger.EndGame(2, 1, score: 50);
        // The settled score already counts what is owed: 50 + 2 lights * 3 = 56, while AddToEnded
        // reaches it light by light, 53 and then 56.
        Assert.Equal(56, ledger.SettledEndedScore(2));
        ledger.Land(t, out _);
        Assert.Equal(53, ledger.AddToEnded(2, 1, 3));
        ledger.Land(t, out _);
        Assert.Equal(56, ledger.AddToEnded(2, 1, 3));
        // Kept while its board is on screen, forgotten once it is not and nothing is owed.
        ledger.Prune(2, onScreen: 1);
        Assert.Equal(56, ledger.SettledEndedScore(2));
        ledger.Prune(2, onScreen: 2);
        // A forgotten tally answers -1 here, and 0 as a settled score.
        Assert.Equal(-1, ledger.AddToEnded(2, 1, 3));
        Assert.Equal(0, ledger.SettledEndedScore(2));
    }

    [Fact]
    public void Many_clearings_at_once_grow_the_ledger_and_settle_one_by_one()
    {
        var ledger = new ClearLedger();
        var tickets = Enumerable.Range(0, 9).Select(i => ledger.Open(i % 5, i, 1 + i % 3, 1 + i)).ToArray();
        Assert.Equal(9, tickets.Distinct().Count());
        // The clearings hold 1 to 9 lights, 45 in all.
        Assert.Equal(45, ledger.OwedLights);
        int settled = 0;
        while (ledger.SettleNext(out var credit))
            settled += credit.Points;
        Assert.Equal(Enumerable.Range(0, 9).Sum(i => (1 + i) * (1 + i % 3)), settled);
        Assert.Equal(0, ledger.OwedLights);
        // A clearing without lights opens no ticket.
        Assert.Equal(ClearLedger.NoClearing, ledger.Open(0, 1, 1, 0));
    }
}
