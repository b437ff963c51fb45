using System.Text.Json;
using Tessera.Flow;

namespace Tessera.Content;

/// <summary>
/// The five shape lists, kept as data in shapes.json (embedded in the game). The order of each list is part of
/// the saved game: a waiting piece is stored by its index.
/// </summary>
public static class ShapeCatalogue
{
    public sealed class Lists
    {
        public List<GameManager.BlockShapes> block = new();
        public List<GameManager.HexShapes> hex = new();
        public List<GameManager.TriangleShapes> triangle = new();
        public List<GameManager.ShapeShapes> shape = new();
        public List<GameManager.RhombusShapes> rhombus = new();
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static Lists Load()
    {
        using var stream = typeof(ShapeCatalogue).Assembly.GetManifestResourceStream("Tessera.content.shapes.json")
            ?? throw new InvalidOperationException("The shape lists are missing from the game.");
        return JsonSerializer.Deserialize<Lists>(stream, Options) ?? throw new InvalidOperationException("The shape lists do not parse.");
    }

    public static void Fill(GameManager manager)
    {
        var lists = Load();
        manager.BlockShapesList = lists.block;
        manager.HexShapesList = lists.hex;
        manager.TriangleShapesList = lists.triangle;
        manager.ShapeShapesList = lists.shape;
        manager.RhombusShapesList = lists.rhombus;
    }
}
