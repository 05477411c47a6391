using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Rendering;
using Quarry.Player;

namespace Quarry.Weapons;

/// <summary>Marks a weapon whose sights are a scope: aimed, the view shows the scope picture instead of the model.</summary>
public sealed class ScopedSight : Component
{
}
