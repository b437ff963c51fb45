namespace Tessera.Lines;

/// <summary>The directions a board's lines run in; each board uses two or three of them.</summary>
public enum LineFamily
{
    Row,
    Column,
    Left,
    Right,
}
