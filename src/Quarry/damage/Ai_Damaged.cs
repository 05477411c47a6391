using System.Globalization;
using Quarry.Engine;
using Quarry.Flow;

namespace Quarry.Wildlife;

/// <summary>
/// The hunted animal's own damage: a fixed amount off its health per player hit; at death its dead body
/// takes its place, the kill is counted and the animal goes.
/// </summary>
public sealed class Ai_Damaged : Component
{
    /// <summary>Set by every hit; kept for whoever wants to know the animal was hit.</summary>
    public bool Im_Hit;
    public float Damage = 25f;
    [Sync] public float My_Health = 100f;
    public SceneObject? Dead_Dear;

    /// <summary>Hits taken, dead or alive, for checks.</summary>
    public int hitsTaken;

    // Every hit writes its line; the few healths an animal passes through are spelled once and kept, so a
    // shotgun's volley allocates nothing. Shared by every runtime in the process, hence the concurrent map.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, string> HealthLines = new();

    private static string HealthLine(float health)
    {
        if (HealthLines.TryGetValue(health, out var line)) return line;
        line = "Health " + health.ToString(CultureInfo.InvariantCulture);
        if (HealthLines.Count < 1024) HealthLines.TryAdd(health, line);
        return line;
    }

    public void Get_Damage()
    {
        Im_Hit = true;
        hitsTaken++;
        if (My_Health <= 0f) return;
        Log.Info(HealthLine(My_Health));
        My_Health -= Damage;
        if (My_Health > 0f) return;

        if (Dead_Dear is not null && Dead_Dear.Alive())
        {
            Dead_Dear.SetActive(true);
            Runtime.Instantiate(Dead_Dear, Transform.Position, System.Numerics.Quaternion.Identity);
        }
        GameController._instance?.RegisterKill();
        // The animal is destroyed outright, so it must leave every list first: a scan or a spawner slot
        // holding it would read a destroyed creature, and a wave would wait for a kill that never comes.
        if (Get<AI>() is { } ai)
        {
            CharacterDamage.Release(ai);
            ai.Enabled = false;
        }
        // Its own health must not count the same death a second time through a ragdoll.
        if (Get<CharacterDamage>() is { } health) health.hitPoints = 0f;
        Owner.Destroy();
    }
}
