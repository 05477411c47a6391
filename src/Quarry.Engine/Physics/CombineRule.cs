namespace Quarry.Engine.Physics;

/// <summary>
/// How two materials' values mix where they touch. When the two sides ask for different rules,
/// the later one in this list wins (Maximum over Multiply over Minimum over Average).
/// </summary>
public enum CombineRule
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}
