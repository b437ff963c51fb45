using System.Text;
using Tessera.Board;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Host.Replays;
using Tessera.Tests.Desktop;

namespace Tessera.Tests.Pieces;

/// <summary>
/// A piece dealt by a sequence (a re-deal, the start's restore) is made by its start step in the next frame, after
/// that frame's input: a key or a press landing on it then finds nothing to take yet, and the game plays on.
/// </summary>
public sealed class HalfMadePieceTests
{
    [Theory]
    // A drop, a re-deal by key, and Tab 9 frames after it: the press lands the frame the new trio is dealt.
    [InlineData(BoardModes.Block, "571 key Space\n575 key Tab\n576 key Space\n579 key R\n588 key Tab\n")]
    [InlineData(BoardModes.Hex, "571 key Space\n575 key Tab\n576 key Space\n579 key R\n588 key Tab\n")]
    [InlineData(BoardModes.Triangle, "571 key Space\n575 key Tab\n576 key Space\n579 key R\n588 key Tab\n")]
    [InlineData(BoardModes.Shape, "571 key Space\n575 key Tab\n576 key Space\n579 key R\n588 key Tab\n")]
    [InlineData(BoardModes.Rhombus, "571 key Space\n575 key Tab\n576 key Space\n579 key R\n588 key Tab\n")]
    // Tab a frame earlier: the piece taken goes with the re-deal while the keys' press is down, which lets go.
    [InlineData(BoardModes.Block, "571 key Space\n575 key Tab\n576 key Space\n579 key R\n587 key Tab\n")]
    // The mouse: a press on the middle slot 10 frames after the re-deal.
    [InlineData(BoardModes.Block, "571 key Space\n575 key Tab\n576 key Space\n579 key R\n589 press 540 1495\n595 release 540 1495\n")]
    public void A_take_the_frame_after_a_deal_finds_nothing_to_take_and_the_game_plays_on(int mode, string events)
    {
        using var temp = new TempFolder();
        // The first Space accepts the consent panel; then a piece is taken and placed by keys.
        var text = $"tessera-replay 1\nseed 5\nmode {mode}\n{events}640 key Tab\n650 key Space\n700 end\n";
        Assert.True(ReplayReader.TryParse(Encoding.UTF8.GetBytes(text), "take.replay", out var replay, out var error), error);
        Assert.True(CommandLineOptions.TryParse(["--headless", "--replay", "take.replay", "--data-dir", temp.File("data")], out var options, out error), error);
        using var session = GameSession.Start(options, replay);
        int placedBefore = -1;
        while (!session.IsOver)
        {
            session.Step();
            if (session.Scene.Clock.Frame == 600)
                placedBefore = Occupied(session);
        }

        Assert.Equal(700, session.Scene.Clock.Frame);
        // The trio dealt in the re-deal is whole and playable: Tab and Space placed one of it.
        Assert.True(Occupied(session) > placedBefore, $"{Occupied(session)} cells occupied, {placedBefore} before the last drop");
    }

    private static int Occupied(GameSession session) => new GameView(session.Game.Manager).OccupiedCount;
}
