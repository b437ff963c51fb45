namespace Tessera.Platform;

public interface IDebugLog
{
    void Write(string line);
}
