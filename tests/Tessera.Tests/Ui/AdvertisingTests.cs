/*
 * Runs the whole game against a scripted advertising service that records calls and lets a test
 * load, close or reward at a chosen frame. Button presses go through the host, and the game reacts
 * in its frame steps, so the number of steps between an event and an assertion is part of what is
 * tested. Most new deals and mode changes hold a lock, closeBools[0], which has to end before the
 * next press or before a pending reward is acted on. The tests cover the start-up requests, the
 * count of new games, the re-deal display and the reward with its delayed deal.
 */
using Tessera.Board;
using Tessera.Engine;
using Tessera.Flow;
using Tessera.Pieces;
using Tessera.Platform;
using Tessera.Tests.Game;

namespace Tessera.Tests.Ui;

/// <summary>The banner, the full-screen advertisement after every third new game and the rewarded re-deal, against a scripted service.</summary>
public sealed class AdvertisingTests
{
    /// <summary>
    /// The service goes in through the harness constructor, so the requests made at start-up are
    /// already recorded when a test begins.
    /// </summary>
    private static (GameHarness Game, ScriptedAdvertising Ads) Start(int mode = BoardModes.Block)
    {
        var ads = new ScriptedAdvertising();
        var game = new GameHarness(mode: mode, advertising: ads).Settled();
        return (game, ads);
    }

    /// <summary>Press and release on a control, a frame each; the control acts in the release's frame.</summary>
    private static void Click(GameHarness game, SceneObject control)
    {
        game.Host.PressOn(control);
        game.Host.ReleaseHere();
    }

    private static void StepUntilUnlocked(GameHarness game)
    {
        // The bound of 200 frames turns a lock that never ends into a failed assertion instead of
        // an endless loop.
        for (int i = 0; i < 200 && game.Manager.closeBools[0]; i++)
            game.Step();
        Assert.False(game.Manager.closeBools[0], "the lock never ended");
    }

    private static void NewGame(GameHarness game)
    {
        Click(game, game.Manager.newGameButton);
        StepUntilUnlocked(game);
    }

    /// <summary>
    /// The spread builds a new array, so a snapshot keeps the old pieces when a deal later replaces
    /// the entries of allFigureZone.
    /// </summary>
    private static FigureZoneScript[] Pieces(GameManager m) => [.. m.allFigureZone];

    /// <summary>
    /// Only the first tinted part is read here; the display theory checks that the others carry the
    /// same tint.
    /// </summary>
    private static (string Text, Rgba8 Tint) RedealDisplay(GameManager m) =>
        (m.newGameZoneText.Text, m.newFigureZoneColor[0].Image!.Tint);

    [Fact]
    public void Start_up_initialises_first_then_asks_for_banner_full_screen_and_rewarded_in_that_order()
    {
        var (game, ads) = Start();
        var s = game.Manager.Settings;
        Assert.Equal(
            [
                $"Initialize {s.AppId}",
                $"CreateBanner {s.BannerId} Standard Bottom",
                $"LoadBanner {s.BannerId} empty",
                $"CreateInterstitial {s.InterstitialId}",
                $"LoadInterstitial {s.InterstitialId} empty",
                $"LoadRewardedVideo {s.RewardId} empty",
            ],
            ads.Calls);
        Assert.Same(ads.RewardedVideo, game.Manager.rewardAD);
        Assert.Same(ads.LastInterstitial, game.Manager.interstitialAd);
    }

    [Fact]
    public void A_loaded_full_screen_advertisement_shows_in_the_frame_of_the_third_new_game_and_the_count_starts_again()
    {
        var (game, ads) = Start();
        var m = game.Manager;
        var first = ads.LastInterstitial!;
        ads.LoadLastInterstitial();

        NewGame(game);
        NewGame(game);
        Assert.Empty(ads.Shown);

        // A bare click, not NewGame, so the assertions run right after the release's frame, while
        // the lock of this new game still holds.
        Click(game, m.newGameButton);
        Assert.Equal([first], ads.Shown);
        Assert.Equal(0, m.timeAds);
        // The next one is created and asked for at once, and replaces the handle.
        Assert.NotSame(first, m.interstitialAd);
        Assert.Same(ads.LastInterstitial, m.interstitialAd);
        Assert.Equal(2, ads.CallsStartingWith("LoadInterstitial"));

        // The second advertisement is loaded too, so from a count of 0 only the number of new
        // games decides: two show nothing, the third shows it.
        ads.LoadLastInterstitial();
        StepUntilUnlocked(game);
        NewGame(game);
        NewGame(game);
        Assert.Single(ads.Shown);
        Click(game, m.newGameButton);
        Assert.Equal(2, ads.Shown.Count);
    }

    [Fact]
    public void Without_a_loaded_full_screen_advertisement_nothing_shows_until_one_loads_then_it_shows_in_the_next_frame_step()
    {
        var (game, ads) = Start();
        var m = game.Manager;
        NewGame(game);
        NewGame(game);
        NewGame(game);
        NewGame(game);
        // The count is now 4, past the third game, and stays due: a long wait neither shows
        // anything, resets it nor sends a second load request.
        game.Step(600);
        Assert.Empty(ads.Shown);
        Assert.Equal(4, m.timeAds);
        Assert.Equal(1, ads.CallsStartingWith("LoadInterstitial"));

        ads.LoadLastInterstitial();
        game.Step();
        Assert.Single(ads.Shown);
        Assert.Equal(0, m.timeAds);
    }

    [Fact]
    public void A_mode_switch_does_not_count_towards_the_full_screen_advertisement()
    {
        var (game, ads) = Start();
        var m = game.Manager;
        ads.LoadLastInterstitial();
        NewGame(game);
        NewGame(game);
        // The wheel is a sibling of the new game button, so it is found by name under their common
        // parent.
        Click(game, m.newGameButton.Parent!.Children.First(c => c.Name == "ModeWheel"));
        // The click only starts the switch; gameMode changes while the lock holds, which is why
        // the new mode is checked after unlocking.
        Assert.Equal(BoardModes.Block, m.gameMode);
        StepUntilUnlocked(game);
        Assert.Equal(BoardModes.Hex, m.gameMode);
        // Sixty more frames give an advertisement that was wrongly counted as due the time to
        // appear.
        game.Step(60);
        Assert.Empty(ads.Shown);
        Assert.Equal(2, m.timeAds);
    }

    public static TheoryData<int, bool, string, bool> Displays() => new()
    {
        // allowance, rewarded loaded, text, amber (else grey)
        { 0, true, "Ad", true },
        { 0, false, "0", false },
        { 2, true, "2", true },
        { 1, false, "1", true },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void The_redeal_display_shows_the_allowance_or_the_rewarded_video(int allowance, bool loaded, string text, bool amber)
    {
        var (game, ads) = Start();
        var m = game.Manager;
        m.newGameZoneInt[m.gameMode] = allowance;
        ads.RewardedLoaded = loaded;
        // Taken just before the step, so queries made during start-up do not count as an answer to
        // this allowance.
        int asked = ads.RewardedLoadedQueries;
        game.Step();
        Assert.Equal((text, amber ? GameManager.ActiveRedealTint : GameManager.SpentRedealTint), RedealDisplay(m));
        Assert.All(m.newFigureZoneColor, p => Assert.Equal(RedealDisplay(m).Tint, p.Image!.Tint));
        // The service is asked only while the allowance is spent.
        Assert.Equal(allowance == 0, ads.RewardedLoadedQueries > asked);
    }

    [Fact]
    public void Redeal_at_zero_with_nothing_loaded_does_nothing()
    {
        var (game, ads) = Start();
        var m = game.Manager;
        m.newGameZoneInt[m.gameMode] = 0;
        var before = Pieces(m);
        // The stored save is compared as well, so a refused re-deal that still wrote a changed
        // game would fail.
        var stored = game.StoredGame;

        Click(game, m.newFigureZoneButton);
        game.Step(30);
        Assert.Equal(0, ads.RewardedShows);
        Assert.Equal(before, Pieces(m));
        Assert.All(before, p => Assert.False(p.IsDestroyed));
        Assert.Equal(0, m.newGameZoneInt[m.gameMode]);
        Assert.Equal(stored, game.StoredGame);
        Assert.Equal(("0", GameManager.SpentRedealTint), RedealDisplay(m));
    }

    [Fact]
    public void Closing_the_rewarded_video_before_the_reward_gives_nothing_and_loads_the_next()
    {
        var (game, ads) = Start();
        var m = game.Manager;
        m.newGameZoneInt[m.gameMode] = 0;
        ads.RewardedLoaded = true;
        var before = Pieces(m);

        Click(game, m.newFigureZoneButton);
        Assert.Equal(1, ads.RewardedShows);
        game.Step(5);
        ads.RewardedVideo.RaiseClosed();
        // Two loads in all: the one from start-up and the one the close event asks for.
        Assert.Equal(2, ads.CallsStartingWith("LoadRewardedVideo"));
        game.Step(30);

        Assert.Equal(before, Pieces(m));
        Assert.All(before, p => Assert.False(p.IsDestroyed));
        Assert.Equal(0, m.newGameZoneInt[m.gameMode]);
        // The display reads "0" again, so the video loaded above no longer counts after its
        // showing, and the flag has to be set once more to bring "Ad" back.
        Assert.Equal(("0", GameManager.SpentRedealTint), RedealDisplay(m));

        ads.RewardedLoaded = true;
        game.Step();
        Assert.Equal(("Ad", GameManager.ActiveRedealTint), RedealDisplay(m));
    }

    [Fact]
    public void The_reward_at_zero_deals_new_pieces_nine_frames_after_the_frame_step_that_acts_on_it_and_leaves_one()
    {
        var (game, ads) = Start();
        var m = game.Manager;
        m.newGameZoneInt[m.gameMode] = 0;
        ads.RewardedLoaded = true;
        Click(game, m.newFigureZoneButton);
        var before = Pieces(m);
        // However long the video stays open, the pieces and the allowance wait for the reward
        // event.
        game.Step(100);

        // Between frames, as the service raises it: the event only sets the flag.
        ads.RewardedVideo.RaiseRewarded(new Reward("coins", 10));
        Assert.True(m.bonusGameZone);
        Assert.Equal(0, m.newGameZoneInt[m.gameMode]);

        // This frame consumes the flag and raises the allowance from 0 to 1. The old pieces then
        // live through 8 more frames and are replaced in the ninth, ten steps after the event in
        // all.
        game.Step();
        Assert.False(m.bonusGameZone);
        Assert.Equal(1, m.newGameZoneInt[m.gameMode]);
        game.Step(8);
        // The display comes first in the frame step, so it reads the new allowance from the next frame on.
        Assert.Equal(("1", GameManager.ActiveRedealTint), RedealDisplay(m));
        Assert.Equal(before, Pieces(m));
        Assert.All(before, p => Assert.False(p.IsDestroyed));
        game.Step();
        Assert.All(before, p => Assert.True(p.IsDestroyed));
        Assert.All(m.figureZoneBool, Assert.True);
        Assert.All(Pieces(m), p => Assert.DoesNotContain(p, before));
        // The rewarded deal does not use up the allowance it has just given: it is still 1 once
        // the new pieces are there.
        Assert.Equal(1, m.newGameZoneInt[m.gameMode]);

        ads.RewardedVideo.RaiseClosed();
        Assert.Equal(2, ads.CallsStartingWith("LoadRewardedVideo"));
    }

    [Fact]
    public void A_reward_during_a_mode_switch_waits_for_the_lock_and_goes_to_the_mode_current_then()
    {
        var (game, ads) = Start();
        var m = game.Manager;
        // Only the mode being left is set to 0, so a reward credited to the wrong mode would show
        // up here.
        m.newGameZoneInt[BoardModes.Block] = 0;
        m.NextGameMode();
        game.Step(10);
        ads.RewardedVideo.RaiseRewarded(new Reward("coins", 1));

        // The lock holds through the teardown, the rebuild and the restore of the next mode.
        while (m.closeBools[0])
        {
            game.Step();
            // Checked after each step: the flag may not be cleared while the lock holds, and the
            // step that ends the lock must leave it set as well.
            Assert.True(m.bonusGameZone || m.closeBools[0], "the reward was acted on under the lock");
        }
        Assert.True(m.bonusGameZone);
        Assert.Equal(BoardModes.Hex, m.gameMode);
        var restored = Pieces(m);
        Assert.All(restored, p => Assert.False(p.IsDestroyed));

        // The first frame that starts unlocked takes the reward, so it goes to Hex and Block stays
        // at 0. Nine more frames complete the deal that replaces the restored pieces.
        game.Step();
        Assert.False(m.bonusGameZone);
        Assert.Equal(1, m.newGameZoneInt[BoardModes.Hex]);
        Assert.Equal(0, m.newGameZoneInt[BoardModes.Block]);
        game.Step(9);
        Assert.All(restored, p => Assert.True(p.IsDestroyed));
        Assert.All(m.figureZoneBool, Assert.True);
        Assert.All(Pieces(m), p => Assert.False(p.IsDestroyed));
    }

    [Fact]
    public void A_reward_during_a_new_game_waits_for_the_lock_so_its_deal_lands_on_the_new_board()
    {
        var (game, ads) = Start();
        var m = game.Manager;
        m.newGameZoneInt[m.gameMode] = 0;
        Click(game, m.newGameButton);
        game.Step(40);
        ads.RewardedVideo.RaiseRewarded(new Reward("coins", 1));
        StepUntilUnlocked(game);
        var dealt = Pieces(m);
        Assert.True(m.bonusGameZone);

        // Ten frames are the one that acts on the reward plus the nine until the deal.
        game.Step(10);
        Assert.Equal(1, m.newGameZoneInt[m.gameMode]);
        Assert.All(dealt, p => Assert.True(p.IsDestroyed));
        // The whole scene is searched, not just the slots: a piece left over from the new game's
        // own deal, or a second deal, would make more than three.
        var live = new List<FigureZoneScript>();
        game.Scene.FindObjectsOfType(live);
        Assert.Equal(3, live.Count);
        Assert.All(Pieces(m), p => Assert.Contains(p, live));
    }
}
