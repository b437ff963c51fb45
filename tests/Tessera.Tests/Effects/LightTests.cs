/*
 * Follows the lights that carry points from a board cell to the cup, stepping a settled game frame
 * by frame. CreateFlash on a tile makes a lead light at once; the steps then move it, let it drop
 * smaller trails, add its value to the score on arrival and show a ring that grows and fades.
 * Finished lights and rings are put away for reuse, so the tests look for live ones through the
 * scene and check the pool's counts. Expected values come from counting frames, so a change of
 * speed or step interval shows up here.
 */
using System.Numerics;
using Tessera.Board;
using Tessera.Effects;
using Tessera.Tests.Game;

namespace Tessera.Tests.Effects;

public sealed class LightTests
{
    /// <summary>
    /// FindObjectsOfType refills the list it is given and leaves out objects that were put away, so
    /// an empty result means no light is in flight.
    /// </summary>
    private static List<LightScript> Lights(GameHarness game)
    {
        var found = new List<LightScript>();
        game.Scene.FindObjectsOfType(found);
        return found;
    }

    [Fact]
    public void A_lead_light_flies_70_steps_drops_seven_shrinking_trails_and_counts_its_point()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;
        var cell = m.allTiles[90];
        int score = m.score[0];

        cell.CreateFlash();
        var lead = Lights(game).Single();
        var start = lead.Owner.LocalPosition;
        // No step has run yet, so these values are the ones CreateFlash itself gives the lead
        // light.
        Assert.True(lead.first);
        Assert.Equal(1, lead.combo);
        Assert.Equal(cell.Owner.WorldPosition.X, lead.Owner.WorldPosition.X, 3);
        Assert.Equal(new Vector2(0.8f, 0.8f), lead.Owner.LocalScale);
        Assert.Equal(150, lead.Owner.Image!.Tint.A);

        var trailScales = new List<float>();
        // Stays -1 if the light never arrives within 80 steps, which then fails the range check
        // below.
        int arrivedAt = -1;
        for (int step = 1; step <= 80 && arrivedAt < 0; step++)
        {
            game.Step();
            foreach (var light in Lights(game))
            {
                // The scale tells the trails apart: a size already seen is skipped, so the list
                // keeps each size once, in order of appearance. Every trail must start where the
                // lead did, not where the lead is now.
                if (!light.first && !trailScales.Contains(light.Owner.LocalScale.X) && light.startPosition != null)
                {
                    trailScales.Add(light.Owner.LocalScale.X);
                    Assert.Equal(start, new Vector2(light.startPosition[0], light.startPosition[1]));
                }
            }
            if (m.controlSave[1] > 0 || m.score[0] > score)
                arrivedAt = step;
        }

        // Start step in the first frame, then 70 moves; arrival is counted on the step that finds it at the cup.
        Assert.InRange(arrivedAt, 71, 73);
        Assert.Equal(score + 1, m.score[0]);
        // The trails go down from the lead's 0.8 in steps of 0.1; rounding to four places removes
        // float drift.
        Assert.Equal(new[] { 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.1f }, trailScales.Select(s => MathF.Round(s, 4)).ToArray());
    }

    [Fact]
    public void A_light_shorter_than_a_fifth_of_its_width_makes_no_trail()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;
        var cell = m.allTiles[4];
        cell.CreateFlash();
        var lead = Lights(game).Single();
        // Put it just below the cup: its whole flight is shorter than one fifth of its width.
        lead.Owner.LocalPosition = new Vector2(0f, -lead.Owner.Width / 6f);

        // Eighty steps outlast the 70 moves of a flight, so countBoll is read after the light has
        // finished.
        game.Step(80);

        Assert.Empty(Lights(game));
        Assert.Equal(0, lead.countBoll);
    }

    [Fact]
    public void The_arrival_ring_grows_past_1_1_after_47_steps_and_is_put_away_after_its_fade()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;
        m.allTiles[50].CreateFlash();
        var found = new List<CircleScript>();
        CircleScript? ring = null;
        int frames = 0;
        // Stops on the frame the ring appears, while its scale is still near zero, so the frames
        // counted below start from its birth. The limit of 100 leaves room for the flight of just
        // over 70 frames.
        while (ring == null && frames++ < 100)
        {
            game.Step();
            game.Scene.FindObjectsOfType(found);
            ring = found.FirstOrDefault();
        }
        Assert.NotNull(ring);
        Assert.True(ring!.Owner.LocalScale.X < 0.01f);

        // Growth steps every 0.03 s (2 frames): the 47th takes it past 1.1, where the fade begins.
        game.Step(2 * 46);
        // After 92 frames, or 46 growth steps, the ring is still opaque. The next two frames cross
        // 1.1 and the two after them show the first loss of alpha.
        Assert.True(ring.Owner.LocalScale.X < 1.1f, $"scale {ring.Owner.LocalScale.X} after 46 steps");
        Assert.Equal(255, ring.Owner.Image!.Tint.A);
        game.Step(2);
        Assert.True(ring.Owner.LocalScale.X >= 1.1f);
        game.Step(2);
        Assert.True(ring.Owner.Image!.Tint.A < 255);

        game.Step(20);
        Assert.False(ring.Owner.ActiveSelf);
        game.Scene.FindObjectsOfType(found);
        Assert.Empty(found);
    }

    [Fact]
    public void Lights_and_rings_are_reused_and_combo_time_never_stays_below_zero()
    {
        var game = new GameHarness(mode: BoardModes.Hex).Settled();
        var m = game.Manager;
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 5; i++)
                m.allTiles[80 + i].CreateFlash();
            // 120 frames let the five lights land and their trails end, so the next round can draw
            // on idle ones.
            game.Step(120);
            Assert.Equal(0, m.comboTime);
        }
        // A lead and its seven trails make 8 lights, so one round needs at most 5 * 8 = 40. Three
        // rounds staying within that shows reuse, and the equal idle count shows that none was
        // left out of the pool.
        Assert.InRange(m.Effects.Lights.Created, 5, 5 * 8);
        Assert.Equal(m.Effects.Lights.Created, m.Effects.Lights.IdleCount);
        // Three rounds of five lights worth 1 each.
        Assert.Equal(15, m.score[BoardModes.Hex]);
    }

    /// <summary>
    /// The second flag outranks the first: with both set the light is worth 3, not 2. Without flags
    /// it is worth 1, the caption stays hidden and comboTime stays 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, null)]
    [InlineData(true, false, 2, "COMBO\nx2")]
    [InlineData(true, true, 3, "COMBO\nx3")]
    public void A_light_takes_its_value_and_caption_from_the_combo_flags(bool twoLines, bool threeLines, int value, string? caption)
    {
        var game = new GameHarness(mode: BoardModes.Hex).Settled();
        var m = game.Manager;
        // The flags must be set before CreateFlash, since the light takes its value when it is
        // made.
        m.combo[0] = twoLines;
        m.combo[1] = threeLines;

        m.allTiles[10].CreateFlash();

        Assert.Equal(value, Lights(game).Single().combo);
        Assert.Equal(caption != null, m.comboText.Owner!.ActiveSelf);
        Assert.Equal(caption != null ? 1 : 0, m.comboTime);
        if (caption != null)
            Assert.Equal(caption, m.comboText.Text);
    }
}
