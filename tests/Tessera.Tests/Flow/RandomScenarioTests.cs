using System.Globalization;
using CsCheck;
using Tessera.Tests.Game;
using Xunit.Abstractions;

namespace Tessera.Tests.Flow;

/// <summary>
/// Random sequences of drops, re-deals, new games, mode switches, restarts, takes and waits over all five boards, with the
/// invariants checked after every frame and once settled. TESSERA_SCENARIO_SECONDS=N runs for N seconds instead of
/// the short default; CsCheck_Seed=SEED replays a reported failure.
/// </summary>
public sealed class RandomScenarioTests
{
    private readonly ITestOutputHelper _output;

    public RandomScenarioTests(ITestOutputHelper output) => _output = output;

    private static readonly Gen<Step> StepGen =
        Gen.Select(Gen.Int[0, 11], Gen.Int[0, 999], Gen.Int[0, 999], Gen.Int[0, 39], (kind, a, b, pause) => new Step(
            kind switch
            {
                <= 3 => Move.Drop,
                4 => Move.Redeal,
                5 => Move.NewGame,
                6 => Move.Switch,
                7 => Move.Restart,
                8 or 9 => Move.Fill,
                10 => Move.Take,
                _ => Move.Wait,
            }, a, b, pause));

    private static readonly Gen<(int Mode, int Seed, Step[] Steps)> ScenarioGen =
        Gen.Select(Gen.Int[0, 4], Gen.Int[1, 99999], StepGen.Array[1, 24]);

    [Fact]
    public void Random_scenarios_keep_every_invariant()
    {
        var seconds = Environment.GetEnvironmentVariable("TESSERA_SCENARIO_SECONDS");
        if (int.TryParse(seconds, NumberStyles.Integer, CultureInfo.InvariantCulture, out int time) && time > 0)
            ScenarioGen.Sample(s => Scenario.Play(s.Mode, s.Seed, s.Steps), writeLine: _output.WriteLine, time: time, threads: 4, print: Print);
        else
            ScenarioGen.Sample(s => Scenario.Play(s.Mode, s.Seed, s.Steps), writeLine: _output.WriteLine, iter: 100, threads: 2, print: Print);
    }

    private static string Print((int Mode, int Seed, Step[] Steps) s) =>
        string.Create(CultureInfo.InvariantCulture, $"mode {s.Mode}, seed {s.Seed}: \"{string.Join("; ", s.Steps)}\"");

    /// <summary>Short sequences the random runs found and shrank, kept so they are played on every run.</summary>
    [Theory]
    [InlineData(0, 1162, "Drop 547 477 30; Drop 262 923 35")]
    [InlineData(4, 470, "Drop 566 35 25; Restart 27 949 39; Drop 274 106 5; Switch 675 155 13; Drop 792 579 25; Drop 429 832 2; Switch 978 938 3; Redeal 870 675 25; Drop 350 188 19; Drop 30 790 19; Drop 635 722 38; Wait 12 997 20; Drop 775 39 38; Drop 274 966 12; Drop 357 910 18; Switch 620 67 17; Redeal 22 674 15; Drop 77 564 17; Redeal 880 60 29")]
    [InlineData(4, 10309, "NewGame 595 291 29; Redeal 288 619 21; Drop 344 767 34; NewGame 24 836 26; Restart 518 359 35; NewGame 406 735 35; Drop 877 303 8; Drop 35 906 15; Restart 82 240 15; Drop 578 374 26; Wait 349 792 13; Restart 458 584 13; Redeal 394 581 32; Wait 885 662 26; Drop 905 826 16; NewGame 971 21 17; Drop 996 952 15; Drop 987 626 1; Redeal 884 122 24; Drop 427 947 13; Redeal 946 782 29; NewGame 886 151 3; Drop 955 887 15; Redeal 42 902 8")]
    // A press on a piece dealt by the start's restore the frame before: the piece was not made yet.
    [InlineData(1, 139, "Fill 523 501 25; Take 564 289 18")]
    [InlineData(1, 80485, "Drop 63 334 20; Fill 326 844 30; Drop 690 824 29; Restart 195 274 7; Drop 942 580 22; Wait 327 564 33; Restart 619 815 13; NewGame 87 279 20")]
    [InlineData(1, 73842, "Fill 250 154 36; Drop 579 409 20; Drop 218 216 32; Fill 495 203 35; Wait 414 840 10; Drop 484 24 8; Drop 871 479 37; Fill 186 228 14; Fill 305 690 27; Redeal 308 68 27; Drop 441 459 11; Fill 759 152 14; NewGame 599 397 29; Fill 408 575 39")]
    [InlineData(4, 19612, "Restart 451 640 4; Drop 789 464 12; Fill 63 625 29; Redeal 209 512 11; Drop 666 576 14; Drop 210 556 3; Drop 396 207 32; Drop 797 970 24; Switch 625 994 8; Wait 142 954 2; Drop 103 680 5; Restart 754 469 18; Drop 611 498 36; Take 638 820 11; Restart 226 647 23; Switch 469 985 32; NewGame 49 548 26; Redeal 331 104 25; Take 986 884 23; NewGame 636 118 12")]
    // A drop on the board still on screen just after a new game was pressed, after a restart.
    [InlineData(0, 97297, "Drop 429 378 28; Fill 713 518 11; Restart 434 606 31; Take 232 813 23; Drop 608 335 31; Drop 64 570 30; Drop 478 855 30; Fill 844 544 7; Fill 357 243 3; Fill 69 912 13; Take 44 102 27; Wait 844 787 1; Fill 952 111 4; Drop 199 410 33; Restart 151 16 21; Redeal 17 422 22; Fill 848 739 5; Wait 990 828 4; Fill 533 465 25; NewGame 572 881 9; Drop 63 896 23")]
    // A press on a piece in the frame the re-deal takes it away.
    [InlineData(4, 99442, "Fill 397 229 30; Redeal 885 803 3; Take 760 760 28")]
    // A piece taken away by a re-deal before its start step had made it.
    [InlineData(0, 82846, "Fill 534 27 2; NewGame 501 533 4; Restart 746 110 14; Redeal 680 809 18; Switch 910 167 7; Switch 443 236 36; Fill 475 737 37; Take 960 770 1; Restart 841 591 35; Fill 421 930 7; Fill 374 984 5; Restart 154 747 7; NewGame 636 258 21; Redeal 715 436 19; Wait 860 297 25; Drop 444 470 30; Drop 107 418 28; Redeal 928 675 18; Wait 334 634 21")]
    // A switch asked for mid-drag took the board down while freed cells still owed their lights: the combo flags
    // stayed up a frame after the ledger had settled them.
    [InlineData(4, 72849, "Drop 510 763 29; Fill 391 614 3; Fill 474 733 0; Drop 509 324 14; Drop 475 284 17")]
    // A re-deal took away pieces dealt in the same frame, before their start: taking them away failed.
    [InlineData(4, 1923, "Drop 226 448 13; Redeal 219 916 12")]
    [InlineData(3, 25234, "Drop 632 476 31; Fill 79 838 38; Redeal 626 695 2; Take 855 66 3; Drop 819 836 26; Take 457 551 15; Drop 619 218 2; Drop 972 711 18; Restart 370 684 1; Drop 49 896 23; NewGame 971 831 30")]
    [InlineData(4, 2699, "Fill 401 77 14; Redeal 649 47 31")]
    public void Shrunk_cases_keep_every_invariant(int mode, int seed, string steps) => Scenario.Play(mode, seed, steps);
}
