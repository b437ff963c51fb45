namespace Tessera.Platform;

public interface IDebugLog
{
    void Write(string line);

    /// <summary>A routine line (a save, a restore, a report): kept where the log is kept, never shown on a terminal.</summary>
    void Trace(string line) => Write(line);

    /// <summary>A routine line made in a buffer; a log that keeps lines without making strings of them allocates nothing.</summary>
    void Trace(ReadOnlySpan<char> line) => Trace(line.ToString());
}
