namespace Tessera.Host.Input;

/// <summary>Sees every input the router delivers, with the frame it arrived in (a recorder).</summary>
public interface IHostInputObserver
{
    void Observe(long frame, in HostInputEvent input);
}
