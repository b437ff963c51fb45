using System.Globalization;
using CsCheck;
using Tessera.Tests.Game;
using Xunit.Abstractions;

namespace Tessera.Tests.Flow;

/// <summary>
/// Random keys, mouse presses, moves and drags, and cards opening at random frames, on the real host headless, with the
/// invariants checked after every frame. TESSERA_SCENARIO_SECONDS=N runs for N seconds instead of the short default;
/// CsCheck_Seed=SEED replays a reported failure.
/// </summary>
public sealed class RandomInputTests
{
    private readonly ITestOutputHelper _output;

    public RandomInputTests(ITestOutputHelper output) => _output = output;

    private static readonly Gen<InputStep> StepGen =
        Gen.Select(Gen.Int[0, 15], Gen.Int[0, 999], Gen.Int[0, 999], Gen.Int[0, 39], (kind, a, b, pause) => new InputStep(
            kind switch
            {
                <= 5 => Input.Key,
                6 or 7 => Input.Press,
                8 or 9 => Input.Move,
                10 or 11 or 12 => Input.Drag,
                13 => Input.Card,
                _ => Input.Wait,
            }, a, b, pause));

    private static readonly Gen<(int Mode, int Seed, InputStep[] Steps)> ScenarioGen =
        Gen.Select(Gen.Int[0, 4], Gen.Int[1, 99999], StepGen.Array[1, 30]);

    [Fact]
    public void Random_keys_mouse_and_cards_keep_every_invariant()
    {
        var seconds = Environment.GetEnvironmentVariable("TESSERA_SCENARIO_SECONDS");
        if (int.TryParse(seconds, NumberStyles.Integer, CultureInfo.InvariantCulture, out int time) && time > 0)
            ScenarioGen.Sample(s => InputScenario.Play(s.Mode, s.Seed, s.Steps), writeLine: _output.WriteLine, time: time, threads: 4, print: Print);
        else
            ScenarioGen.Sample(s => InputScenario.Play(s.Mode, s.Seed, s.Steps), writeLine: _output.WriteLine, iter: 25, threads: 2, print: Print);
    }

    private static string Print((int Mode, int Seed, InputStep[] Steps) s) =>
        string.Create(CultureInfo.InvariantCulture, $"mode {s.Mode}, seed {s.Seed}: \"{string.Join("; ", s.Steps)}\"");

    /// <summary>Sequences the random runs found and shrank, kept so they are played on every run.</summary>
    [Theory]
    // A release and the next press in one frame: the drop was never tested nor saved, and the game never settled.
    [InlineData(1, 80554, "Drag 891 405 0; Drag 215 66 25")]
    // A press queued just before a card opened took a piece under it.
    [InlineData(4, 30273, "Press 844 59 15; Wait 556 836 1; Key 772 41 19; Move 861 651 18; Press 94 320 1; Press 539 370 12; Key 371 909 33; Key 890 73 16; Key 825 843 1; Wait 121 149 27; Wait 499 489 32; Key 912 591 0; Card 172 329 26; Press 280 662 15; Move 551 774 8; Drag 94 989 18; Key 673 723 39; Key 779 314 4; Press 524 726 10; Key 557 690 32; Wait 346 0 11; Wait 445 210 26; Move 356 777 14")]
    // Escape on the frame the rate prompt's first half second ends, counted from the frame it is first shown in.
    [InlineData(0, 67956, "Card 475 756 29; Key 776 365 1")]
    // A piece taken away before its start step crashed on its destroy.
    [InlineData(2, 56722, "Key 28 674 0; Key 44 677 24; Drag 612 752 32; Key 680 865 21; Wait 579 736 18; Key 867 181 11; Key 116 699 20; Drag 16 925 30; Wait 120 374 17; Key 157 171 30; Wait 684 263 32; Press 507 161 2; Wait 266 898 5; Wait 507 80 28; Key 55 910 9; Wait 999 674 23; Wait 245 30 25; Drag 689 291 27; Drag 24 4 38; Key 511 431 17; Wait 159 164 36; Press 798 346 33; Press 516 793 8; Move 446 885 18")]
    public void Shrunk_cases_keep_every_invariant(int mode, int seed, string steps) => InputScenario.Play(mode, seed, steps);
}
