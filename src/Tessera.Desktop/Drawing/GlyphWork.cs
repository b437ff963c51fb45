using Tessera.Engine;

namespace Tessera.Desktop.Drawing;

/// <summary>
/// The glyphs a window will draw, by face and pixel size: the scene's labels (their texts, the digits and signs of
/// scores) and what the overlays foresee drawing later (the banner's cards). Collected before the first frame,
/// beside the rest of the start, so preparing them a few at a time later allocates nothing on the frame thread.
/// </summary>
public sealed class GlyphWork
{
    public const int MinPixels = 4;
    public const int MaxPixels = 400;

    private const string ScoreCharacters = "0123456789+x";

    private readonly SortedDictionary<(bool Bold, int Pixels), SortedSet<char>> _bySize = new();
    private readonly HashSet<(bool Bold, int Pixels, string Text)> _texts = [];
    private (bool Bold, int Pixels, string Characters)[] _items = [];
    private (bool Bold, int Pixels, string Text)[] _measures = [];
    private int _item;
    private int _next;
    private int _measure;

    /// <summary>The pixel size text of <paramref name="canvasSize"/> units is drawn at, <paramref name="scale"/> pixels a unit.</summary>
    public static int PixelsFor(float canvasSize, float scale) => Math.Clamp((int)MathF.Round(canvasSize * scale), MinPixels, MaxPixels);

    /// <summary>Every label of the scene, shown or not, at <paramref name="scale"/>.</summary>
    public void AddScene(Scene scene, float scale)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Collect(scene.Root, scale);
    }

    /// <summary>A text the window will draw at <paramref name="pixels"/>.</summary>
    public void Add(string text, int pixels, bool bold)
    {
        ArgumentNullException.ThrowIfNull(text);
        var characters = For(bold, pixels);
        foreach (var c in text)
        {
            if (!char.IsWhiteSpace(c))
            {
                characters.Add(c);
            }
        }

        if (text.Length > 0)
        {
            _texts.Add((bold, pixels, text));
        }
    }

    /// <summary>Fixes what was added into the order it is prepared in: by face, then size; then the texts to measure.</summary>
    public void Seal()
    {
        _items = [.. _bySize.Select(pair => (pair.Key.Bold, pair.Key.Pixels, string.Concat(pair.Value)))];
        // Every pair of score characters side by side, at every size: a score met the first time then measures
        // with its spacing known.
        _measures = [.. _bySize.Keys.Select(key => (key.Bold, key.Pixels, ScorePairs)), .. _texts];
        _item = _next = _measure = 0;
    }

    private static readonly string ScorePairs = string.Concat(ScoreCharacters.SelectMany(a => ScoreCharacters.Select(b => string.Concat(a, b))));

    /// <summary>Every glyph is made and every text measured.</summary>
    public bool Done => _item >= _items.Length && _measure >= _measures.Length;

    /// <summary>
    /// After the glyphs, a text to measure once at its face and size, so that the spacing of its characters is known
    /// before it is first drawn; false when none is left.
    /// </summary>
    public bool TryNextMeasure(out bool bold, out int pixels, out string text)
    {
        if (_item < _items.Length || _measure >= _measures.Length)
        {
            (bold, pixels, text) = (false, 0, string.Empty);
            return false;
        }

        (bold, pixels, text) = _measures[_measure++];
        return true;
    }

    /// <summary>The next few characters of one face and size; false when none are left.</summary>
    public bool TryNext(int most, out bool bold, out int pixels, out string characters, out int start, out int length)
    {
        while (_item < _items.Length && _next >= _items[_item].Characters.Length)
        {
            _item++;
            _next = 0;
        }

        if (_item >= _items.Length)
        {
            (bold, pixels, characters, start, length) = (false, 0, string.Empty, 0, 0);
            return false;
        }

        (bold, pixels, characters) = _items[_item];
        start = _next;
        length = Math.Min(most, characters.Length - start);
        _next += length;
        return true;
    }

    private SortedSet<char> For(bool bold, int pixels)
    {
        if (!_bySize.TryGetValue((bold, pixels), out var characters))
        {
            characters = [.. ScoreCharacters];
            _bySize[(bold, pixels)] = characters;
        }

        return characters;
    }

    private void Collect(SceneObject obj, float scale)
    {
        if (obj.Text is { } label)
        {
            Add(label.Text, PixelsFor(label.Size, scale), label.Bold);
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], scale);
        }
    }
}
