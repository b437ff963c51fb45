using Tessera.Engine;

namespace Tessera.Ui;

/// <summary>The mode selector wheel.</summary>
public sealed class GameModeScript : Behaviour
{
}
