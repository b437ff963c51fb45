using System.Numerics;

namespace Tessera.Host.Input;

/// <summary>What hears the door's input before the scene (the host's overlays); what it takes goes no further.</summary>
public interface IInputTaker
{
    /// <summary>A pointer event in canvas units (origin top-left, y down); true when taken.</summary>
    bool HandlePointer(HostInputKind kind, Vector2 canvas);

    /// <summary>A key going down by its name; true when taken.</summary>
    bool HandleKey(string key);
}
