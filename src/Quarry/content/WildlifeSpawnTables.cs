namespace Quarry.Content;

/// <summary>
/// Which animals a level places: more, and tougher, as the level number grows. The count always exceeds
/// the level's objective (level + 1 kills), so a level never runs out of animals to hunt. Most walk the
/// environment's routes in small herds behind a leader; a few stand watch on their own.
/// </summary>
public static class WildlifeSpawnTables
{
    /// <summary>
    /// One line of a level's table: how many of a species; <paramref name="Watch"/> of them stand watch
    /// alone, the rest walk a route in groups of up to <paramref name="Group"/>.
    /// </summary>
    public readonly record struct Entry(AnimalKind Species, int Count, int Group, int Watch = 0)
    {
        /// <summary>How many walk the routes.</summary>
        public int Walking => Count - Watch;
    }

    /// <summary>Animals beyond the objective, so a miss or a lost animal does not end the hunt.</summary>
    public const int Spare = 2;

    /// <summary>The level's table; <paramref name="level"/> is zero-based.</summary>
    public static Entry[] For(int level)
    {
        if (level < 0) level = 0;
        var total = level + 1 + Spare;
        // The mix hardens with the level: deer and boar first, wolves from level 2, a bear from level 4.
        var bears = level >= 4 ? 1 + (level - 4) / 4 : 0;
        var wolves = level >= 2 ? Math.Min(2 + (level - 2) / 2, 6) : 0;
        var boar = Math.Max(1, (total - bears - wolves) / 3);
        var deer = Math.Max(1, total - bears - wolves - boar);
        // A boar roots about alone more often than not and a deer now and then keeps watch; wolves roam
        // in packs and a bear walks its round.
        var list = new List<Entry> { new(AnimalKind.Deer, deer, 3, deer / 4), new(AnimalKind.Boar, boar, 2, (boar + 2) / 3) };
        if (wolves > 0) list.Add(new(AnimalKind.Wolf, wolves, 3));
        if (bears > 0) list.Add(new(AnimalKind.Bear, bears, 1));
        return list.ToArray();
    }

    /// <summary>How much tougher each animal is at a level: 6 % more hit points a level, up to twice.</summary>
    public static float Toughness(int level) => Math.Min(1f + 0.06f * Math.Max(level, 0), 2f);
}
