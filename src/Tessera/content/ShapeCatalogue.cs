/*
 * Turns the embedded JSON text into five typed lists and hands them to the manager. Fill calls
 * Load, Load reads the whole resource into memory, and Parse walks it token by token, with
 * Entry.Read taking one object at a time into a struct wide enough for any list. The reader is a
 * mutable struct, so it is passed by ref throughout; a copy would lose its position. Each loop
 * stops at the first token it does not want, leaves the reader there, and the code after it judges
 * that token. No result is kept: another Load parses again.
 */
using System.Text.Json;
using Tessera.Flow;

namespace Tessera.Content;

/// <summary>
/// The five shape lists, kept as data in shapes.json (embedded in the game). The order of each list is part of
/// the saved game: a waiting piece is stored by its index.
/// </summary>
public static class ShapeCatalogue
{
    /// <summary>
    /// The lists start empty, so one that the JSON leaves out comes back with no entries and not as
    /// null.
    /// </summary>
    public sealed class Lists
    {
        public List<GameManager.BlockShapes> block = new();
        public List<GameManager.HexShapes> hex = new();
        public List<GameManager.TriangleShapes> triangle = new();
        public List<GameManager.ShapeShapes> shape = new();
        public List<GameManager.RhombusShapes> rhombus = new();
    }

    /// <summary>
    /// By default the reader throws on a comment or a trailing comma; these options let the data
    /// file hold both.
    /// </summary>
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Hands out new lists at each call, so a caller may change them without touching another's.
    /// </summary>
    public static Lists Load()
    {
        // A resource that is not found gives null here and not an exception, hence the explicit
        // throw. The name must match exactly, case included.
        using var stream = typeof(ShapeCatalogue).Assembly.GetManifestResourceStream("Tessera.content.shapes.json")
            ?? throw new InvalidOperationException("The shape lists are missing from the game.");
        var bytes = new byte[stream.Length];
        // A plain Read may return fewer bytes than asked for; ReadExactly fills the array or
        // throws.
        stream.ReadExactly(bytes);
        try
        {
            return Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // JsonException comes from broken JSON and the checks below, FormatException from a
            // number that does not fit its type, such as 1.5 for an int, and
            // InvalidOperationException from a getter that meets the wrong kind of token. Callers
            // see one type, with the cause kept inside.
            throw new InvalidOperationException($"The shape lists do not parse: {e.Message}", e);
        }
    }

    /// <summary>
    /// Load runs before the first assignment, so when it throws the manager keeps the lists it had.
    /// </summary>
    public static void Fill(GameManager manager)
    {
        var lists = Load();
        manager.BlockShapesList = lists.block;
        manager.HexShapesList = lists.hex;
        manager.TriangleShapesList = lists.triangle;
        manager.ShapeShapesList = lists.shape;
        manager.RhombusShapesList = lists.rhombus;
    }

    // Read by hand rather than by the serializer: its reflection path cost a start some 45 ms, nearly all of
    // building a game. Members the records do not have are passed over, as the serializer did.
    private static Lists Parse(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, ReaderOptions);
        var lists = new Lists();
        Expect(ref reader, JsonTokenType.StartObject);
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            var list = reader.GetString();
            Expect(ref reader, JsonTokenType.StartArray);
            // Entry.Read leaves the reader on the object's closing brace, so the next step is
            // either another entry or the end of the array. For [{..}, 5] the first entry is
            // added, the loop stops at the number and the check below throws.
            while (Next(ref reader) == JsonTokenType.StartObject)
            {
                var entry = Entry.Read(ref reader);
                // Add keeps the order of the file, on which the stored indexes rest. A list name
                // that occurs twice adds to the same list.
                switch (list)
                {
                    case "block":
                        lists.block.Add(new() { countRow = entry.CountRow, countColumn = entry.CountColumn, countDisableElem = entry.CountDisableElem, disableElem = entry.DisableElem, revers = entry.Revers });
                        break;
                    case "hex":
                        lists.hex.Add(new() { countRow = entry.CountRow, countColumn = entry.CountColumn, countDisableElem = entry.CountDisableElem, disableElem = entry.DisableElem, revers = entry.Revers, centerFigure = entry.CenterFigure });
                        break;
                    case "triangle":
                        lists.triangle.Add(new() { countRow = entry.CountRow, countColumn = entry.CountColumn, countDisableElem = entry.CountDisableElem, disableElem = entry.DisableElem, centerFigureX = entry.CenterFigureX, centerFigureY = entry.CenterFigureY });
                        break;
                    case "shape":
                        lists.shape.Add(new() { countRow = entry.CountRow, countColumn = entry.CountColumn, countDisableElem = entry.CountDisableElem, disableElem = entry.DisableElem, centerFigureX = entry.CenterFigureX, centerFigureY = entry.CenterFigureY });
                        break;
                    case "rhombus":
                        lists.rhombus.Add(new() { sizeRhombus = entry.SizeRhombus, countDisableElem = entry.CountDisableElem, disableElem = entry.DisableElem, revers = entry.Revers, centerFigureX = entry.CenterFigureX, centerFigureY = entry.CenterFigureY });
                        break;
                    default:
                        // Entries under an unknown name have been read by now and are dropped, but
                        // they must still be an array of objects.
                        break;
                }
            }

            if (reader.TokenType != JsonTokenType.EndArray)
            {
                throw new JsonException($"an entry of '{list}' is not an object");
            }
        }

        if (reader.TokenType != JsonTokenType.EndObject)
        {
            throw new JsonException("the lists are not named members of one object");
        }

        return lists;
    }

    /// <summary>
    /// Read returns false once no token is left. Throwing here spares the loops a test of their own
    /// for the end.
    /// </summary>
    private static JsonTokenType Next(ref Utf8JsonReader reader) =>
        reader.Read() ? reader.TokenType : throw new JsonException("the text ends early");

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (Next(ref reader) != type)
        {
            // Next has already moved the reader, so TokenType is the token found.
            throw new JsonException($"{type} expected, {reader.TokenType} found");
        }
    }

    /// <summary>Every member any of the five records has; each record takes its own.</summary>
    private struct Entry
    {
        /// <summary>
        /// Numbers that the JSON leaves out stay zero.
        /// </summary>
        public int CountRow, CountColumn, CountDisableElem, Revers, SizeRhombus;
        public int[] DisableElem;
        public float CenterFigure, CenterFigureX, CenterFigureY;

        public static Entry Read(ref Utf8JsonReader reader)
        {
            // An empty array to start with, so a record without disableElem gets no elements and
            // not null.
            var entry = new Entry { DisableElem = [] };
            while (Next(ref reader) == JsonTokenType.PropertyName)
            {
                var name = reader.GetString();
                // Moves from the member's name to its value, where the getters need the reader to
                // stand.
                Next(ref reader);
                switch (name)
                {
                    case "countRow": entry.CountRow = reader.GetInt32(); break;
                    case "countColumn": entry.CountColumn = reader.GetInt32(); break;
                    case "countDisableElem": entry.CountDisableElem = reader.GetInt32(); break;
                    case "revers": entry.Revers = reader.GetInt32(); break;
                    case "sizeRhombus": entry.SizeRhombus = reader.GetInt32(); break;
                    case "centerFigure": entry.CenterFigure = reader.GetSingle(); break;
                    case "centerFigureX": entry.CenterFigureX = reader.GetSingle(); break;
                    case "centerFigureY": entry.CenterFigureY = reader.GetSingle(); break;
                    case "disableElem": entry.DisableElem = Ints(ref reader); break;
                    // Passes over a whole nested object or array; on a plain value it does
                    // nothing, as the loop's own Next moves on.
                    default: reader.Skip(); break;
                }
            }

            return entry;
        }

        /// <summary>
        /// Expects the reader on the opening bracket and leaves it on the closing one. [0, 2] gives
        /// 0 and 2, and [] gives an empty array.
        /// </summary>
        private static int[] Ints(ref Utf8JsonReader reader)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException("disableElem is not a list");
            }

            var values = new List<int>();
            while (Next(ref reader) == JsonTokenType.Number)
            {
                values.Add(reader.GetInt32());
            }

            if (reader.TokenType != JsonTokenType.EndArray)
            {
                throw new JsonException("disableElem holds something other than numbers");
            }

            return values.ToArray();
        }
    }
}
