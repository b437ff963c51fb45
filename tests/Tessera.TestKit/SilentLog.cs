using Tessera.Platform;

namespace Tessera.TestKit;

/// <summary>A debug log that drops every line, for measuring and soaking, where kept lines would grow without end.</summary>
public sealed class SilentLog : IDebugLog
{
    public void Write(string line)
    {
    }
}
