using Tessera.Host.Input;

namespace Tessera.Host.Replays;

/// <summary>One recorded input with the frame it arrived in.</summary>
public readonly record struct ReplayEvent(long Frame, HostInputEvent Input);

/// <summary>
/// A recorded run: the seed and first-run board it started with, the store's records at its start, and every
/// input with its frame. Read and written as plain text (see <see cref="ReplayReader"/> and <see cref="ReplayRecorder"/>).
/// </summary>
public sealed class Replay
{
    public const string Header = "tessera-replay 1";

    /// <summary>The one setting that changes what the game does with its input: house cards take presses while they show.</summary>
    public const string HouseAdvertisingSetting = "HouseAdvertising";

    /// <summary>Whether a held piece rides above the pointer: it changes where a drag puts the piece.</summary>
    public const string LiftPieceSetting = "LiftPiece";

    /// <summary>
    /// Whether the cards of a landscape window stood at their portrait width: it changes which control a press on a
    /// card lands on.
    /// </summary>
    public const string FullWidthCardsSetting = "FullWidthCards";

    /// <summary>The line naming the rules a replay was played under: <c>rules N</c>.</summary>
    public const string RulesWord = "rules";

    public Replay(int seed, int mode, IReadOnlyList<KeyValuePair<string, string>> store, IReadOnlyList<ReplayEvent> events, long? endFrame = null,
        bool? houseAdvertising = null, bool? liftPiece = null, int? rules = null, bool? fullWidthCards = null)
    {
        FullWidthCards = fullWidthCards;
        Rules = rules;
        HouseAdvertising = houseAdvertising;
        LiftPiece = liftPiece;
        Seed = seed;
        Mode = mode;
        Store = store;
        Events = events;
        EndFrame = endFrame;
    }

    public int Seed { get; }

    /// <summary>
    /// The rules version the run was played under (its <c>rules N</c> line); null for a replay recorded before replays
    /// named it. Every replay plays under today's rules.
    /// </summary>
    public int? Rules { get; }

    /// <summary>The board of a first run, as --mode.</summary>
    public int Mode { get; }

    /// <summary>Records to write into the data folder before the game starts; empty to run on the folder as it is.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Store { get; }

    /// <summary>In file order; frames never decrease.</summary>
    public IReadOnlyList<ReplayEvent> Events { get; }

    /// <summary>
    /// The last frame of the recorded run (its <c>FRAME end</c> line): the replay stops after it, as the recording
    /// did, even in the middle of a clear. Null for a replay without one, which ends once the game has settled.
    /// </summary>
    public long? EndFrame { get; }

    /// <summary>Whether the recorded run showed house advertising (its <c>setting HouseAdvertising</c> line); null: as configured here.</summary>
    public bool? HouseAdvertising { get; }

    /// <summary>
    /// Whether a held piece rode above the pointer (its <c>setting LiftPiece</c> line); null for a replay recorded
    /// before the mouse had its own way, which replays with the lift it was played with.
    /// </summary>
    public bool? LiftPiece { get; }

    /// <summary>
    /// Whether a landscape window's cards stood at their portrait width (its <c>setting FullWidthCards</c> line); null
    /// for a replay recorded before, whose cards stood at 0.68 of their portrait size and are pressed as they were.
    /// </summary>
    public bool? FullWidthCards { get; }
}
