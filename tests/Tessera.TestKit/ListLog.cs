using Tessera.Platform;

namespace Tessera.TestKit;

/// <summary>A debug log that keeps its lines for the test to read.</summary>
public sealed class ListLog : IDebugLog
{
    public List<string> Lines { get; } = new();

    public void Write(string line) => Lines.Add(line);
}
