/*
 * Checks how progress flags travel between the controller's doesHave fields and the store.
 * Building a CoreHarness reads the record, SaveGamedata writes it and ProgressRecord.Erase deletes
 * it. The store's log proves the order of the operations, and its committed values show what
 * outlives a killed app.
 */
using Velmora.Game;
using Velmora.Platform.Testing;
using static Velmora.Tests.Game.RecordKeys;

namespace Velmora.Tests.Game;

public class CoreRecordTests
{
    [Fact]
    public void Save_writes_every_key_in_order_with_its_value_then_flushes_once()
    {
        var h = new CoreHarness();
        h.SetField("doesHaveMatch", 1);
        h.SetField("doesHaveDoorKey", 1);
        h.SetField("doesHaveCandleFireend", 1); // derived: must not reach the store
        // Building the harness logged a read for every key, and those must go before the log is
        // compared exactly.
        h.Store.Log.Clear();

        h.Run("SaveGamedata");

        // Gives "set Match 1" and "set DoorKey 1", a 0 for every other key, and a single flush at
        // the end.
        var expected = SaveOrder.Select(k => $"set {k} {(k is "Match" or "DoorKey" ? 1 : 0)}").Append("flush");
        Assert.Equal(expected, h.Store.Log);
        Assert.DoesNotContain("CandleFireend", h.Store.Committed.Keys);
        Assert.DoesNotContain("ShadowOn", h.Store.Committed.Keys);
    }

    [Fact]
    public void Restore_reads_the_keys_in_save_order_and_a_missing_key_reads_as_zero()
    {
        var store = CoreHarness.StoreWith("Horn", "Light");
        var h = new CoreHarness(store);

        Assert.Equal(SaveOrder.Select(k => $"get {k}"), h.Store.Log);
        Assert.Equal(1, h.Flag("doesHaveHorn"));
        Assert.Equal(1, h.Flag("doesHaveLight"));
        // Skip(2) relies on Horn and Light being the first two keys of SaveOrder.
        foreach (var k in SaveOrder.Skip(2)) Assert.Equal(0, h.Flag(FieldOf(k)));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_stored_value_other_than_one_counts_as_not_done(int stored)
    {
        var store = new MemoryStore();
        foreach (var k in SaveOrder) store.SetInt(k, stored);
        store.Flush();

        var h = new CoreHarness(store);

        foreach (var k in SaveOrder) Assert.Equal(0, h.Flag(FieldOf(k)));
        // A horn still in the room and missing from the item bar shows that the scene, too, treats
        // the odd value as not collected.
        Assert.True(h.Obj("buttonHorn").ActiveSelf);
        Assert.False(h.Obj("buttonItemIconUIHorn").ActiveSelf);
        Assert.False(h.Obj("imageKaminariPicture").ActiveSelf);
    }

    [Fact]
    public void Erase_deletes_in_its_own_order_then_flushes_and_a_killed_app_keeps_nothing()
    {
        var store = CoreHarness.StoreWith(SaveOrder);

        ProgressRecord.Erase(store);
        // The kill follows the erase directly, so an empty committed record shows that Erase
        // flushed its own deletes.
        store.SimulateKill();

        Assert.Equal(EraseOrder.Select(k => $"delete {k}").Append("flush"), store.Log);
        Assert.Empty(store.Committed);
    }

    [Fact]
    public void Saved_flags_survive_a_kill_and_rebuild_the_same_flags()
    {
        var h = new CoreHarness();
        foreach (var k in new[] { "Horn", "Light", "Match", "PictureBGM" }) h.SetField(FieldOf(k), 1);
        h.Run("SaveGamedata");
        h.Store.SimulateKill();

        // A second game on the same store has only the saved record to rebuild its flags from.
        var again = new CoreHarness(h.Store);

        foreach (var k in SaveOrder)
            Assert.Equal(k is "Horn" or "Light" or "Match" or "PictureBGM" ? 1 : 0, again.Flag(FieldOf(k)));
    }
}
