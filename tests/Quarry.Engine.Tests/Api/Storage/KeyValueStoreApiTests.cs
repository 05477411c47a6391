/*
 * Checks the integer key-value store through its in-memory form: defaults, exact keys, snapshots
 * and change events. Each test makes its own store, so no values carry over between them.
 */
using Quarry.Engine.Storage;

namespace Quarry.Engine.Tests.Api.Storage;

public class KeyValueStoreApiTests
{
    [Fact]
    public void Missing_key_reads_as_the_default_each_call_site_gives()
    {
        var store = KeyValueStore.InMemory();

        Assert.Equal(2, store.GetInt("Ammo0", 2));
        Assert.Equal(1, store.GetInt("Ammo0", 1));
        // Reading with a default must not store it, or the second call above would have returned
        // 2.
        Assert.False(store.HasKey("Ammo0"));
    }

    [Fact]
    public void Set_get_has_and_delete_work_on_exact_case_sensitive_keys()
    {
        var store = KeyValueStore.InMemory();

        store.SetInt("Coins", 500);
        store.SetInt("coins", -3);

        Assert.Equal(500, store.GetInt("Coins", 0));
        Assert.Equal(-3, store.GetInt("coins", 0));
        Assert.True(store.HasKey("Coins"));
        Assert.False(store.HasKey("COINS"));

        store.DeleteKey("Coins");
        Assert.False(store.HasKey("Coins"));
        Assert.Equal(7, store.GetInt("Coins", 7));
        Assert.Equal(-3, store.GetInt("coins", 0));

        // Deleting a key that was never set does nothing and must not throw.
        store.DeleteKey("never-set");
    }

    [Fact]
    public void Snapshot_is_a_copy_that_later_changes_do_not_touch()
    {
        var store = KeyValueStore.InMemory();
        store.SetInt("Level", 4);

        var snapshot = store.Snapshot();
        store.SetInt("Level", 5);
        store.SetInt("Coins", 1);

        Assert.Equal(new Dictionary<string, int> { ["Level"] = 4 }, snapshot);
        // The snapshot is read-only as well as separate, so a caller cannot mistake it for a way
        // to write to the store.
        Assert.Throws<NotSupportedException>(() => ((IDictionary<string, int>)snapshot).Add("x", 1));
    }

    [Fact]
    public void In_memory_store_has_no_file_and_never_reports_a_failed_save()
    {
        var store = KeyValueStore.InMemory();
        store.SetInt("a", 1);

        Assert.Null(store.FilePath);
        Assert.False(store.SaveFailing);
    }

    [Fact]
    public void Changes_are_reported_in_the_order_they_were_made_and_an_unchanged_set_is_not()
    {
        var store = KeyValueStore.InMemory();
        store.SetInt("Coins", 50);
        var seen = new List<string>();
        // The handler reads the key back during the event. An event raised before the value was
        // stored would add the suffix and fail the comparison below.
        store.ValueChanged += (key, value) => seen.Add($"{key}={value}{(store.GetInt(key, -1) == value ? "" : " (not yet stored)")}");

        store.SetInt("Ammo0", 12);
        // Coins already holds 50 from before the handler was attached, so this set raises nothing;
        // the later change to 100 does.
        store.SetInt("Coins", 50);
        store.SetInt("Level", 1);
        store.SetInt("Coins", 100);

        Assert.Equal(["Ammo0=12", "Level=1", "Coins=100"], seen);
    }
}
