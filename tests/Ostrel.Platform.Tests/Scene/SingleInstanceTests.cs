/*
 * Tests a slot that holds at most one component. TryClaim respects a living holder, while Set
 * replaces it regardless. Value returns the stored reference and Live returns it only while its
 * object exists.
 */
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Tests.Scene;

public sealed class SingleInstanceTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class Marker : Component;

    private static Marker Make(string name) => new GameObject(name).AddComponent<Marker>();

    [Fact]
    public void A_live_holder_keeps_the_slot_against_a_claim_until_it_is_destroyed()
    {
        var slot = new SingleInstance<Marker>();
        var first = Make("first");
        var second = Make("second");
        Assert.True(slot.TryClaim(first));
        // Claiming again by the current holder succeeds and changes nothing.
        Assert.True(slot.TryClaim(first));
        Assert.False(slot.TryClaim(second));
        Assert.Same(first, slot.Live);

        GameObject.DestroyImmediate(first.GameObject);
        // The slot is not emptied by destruction. Value still returns the dead holder, but Live is
        // null, which is what lets second claim it.
        Assert.Same(first, slot.Value);
        Assert.Null(slot.Live);
        Assert.True(slot.TryClaim(second));
        Assert.Same(second, slot.Live);
    }

    [Fact]
    public void Set_replaces_the_holder_and_release_frees_only_its_own_slot()
    {
        var slot = new SingleInstance<Marker>();
        var first = Make("first");
        var second = Make("second");
        slot.Set(first);
        slot.Set(second);
        // Ignored, because first was already replaced; a late release cannot evict the new holder.
        slot.Release(first);
        Assert.Same(second, slot.Value);
        slot.Release(second);
        Assert.Null(slot.Value);
        slot.Set(first);
        // Clear takes no holder and empties the slot whoever is in it.
        slot.Clear();
        Assert.Null(slot.Value);
    }
}
