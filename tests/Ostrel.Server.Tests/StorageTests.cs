/*
 * Checks per-user storage through the real client library: who can read an object, which write
 * survives, and which values are turned away. Each test starts its own ServerHost with a new
 * database file, so the tests can share device ids, collection and key without seeing each other's
 * objects. Obj builds the object they write; only its value varies.
 */
using Nakama;

namespace Ostrel.Server.Tests;

public sealed class StorageTests
{
    private static WriteStorageObject Obj(string value) => new() { Collection = "ostrel_save", Key = "bundle_v1", Value = value, PermissionRead = 1, PermissionWrite = 1 };

    [Fact]
    public async Task Objects_are_owner_only_and_the_last_write_wins()
    {
        await using var host = await ServerHost.StartAsync();
        var (c, ann) = await host.SignInAsync("device-ann-1");
        var (_, bob) = await host.SignInAsync("device-bob-1");
        var ack = await c.WriteStorageObjectsAsync(ann, [Obj("{\"n\":1}")]);
        Assert.Equal(ann.UserId, Assert.Single(ack.Acks).UserId);
        await c.WriteStorageObjectsAsync(ann, [Obj("{\"n\":2}")]);

        // The id names the owner as well as the collection and key. Bob asking with it gets an
        // empty list, not an error.
        var id = new StorageObjectId { Collection = "ostrel_save", Key = "bundle_v1", UserId = ann.UserId };
        var mine = Assert.Single((await c.ReadStorageObjectsAsync(ann, [id])).Objects);
        Assert.Equal(("{\"n\":2}", 1, 1), (mine.Value, mine.PermissionRead, mine.PermissionWrite));
        Assert.Empty((await c.ReadStorageObjectsAsync(bob, [id])).Objects);
        Assert.Empty((await c.ReadStorageObjectsAsync(ann, [new StorageObjectId { Collection = "ostrel_save", Key = "nope", UserId = ann.UserId }])).Objects);

        // Bob writes under the same collection and key. Ann still reading n = 2 shows that the
        // owner is part of an object's identity.
        await c.WriteStorageObjectsAsync(bob, [Obj("{\"bob\":true}")]);
        Assert.Equal("{\"n\":2}", Assert.Single((await c.ReadStorageObjectsAsync(ann, [id])).Objects).Value);
    }

    /// <summary>
    /// The second value is well-formed JSON but an array, so parsing alone is not enough to be
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public async Task A_value_must_be_a_json_object(string value)
    {
        await using var host = await ServerHost.StartAsync();
        var (c, s) = await host.SignInAsync("device-ann-1");
        Assert.Equal(400, (await Assert.ThrowsAsync<ApiResponseException>(() => c.WriteStorageObjectsAsync(s, [Obj(value)]))).StatusCode);
    }

    [Fact]
    public async Task Refused_writes_answer_with_a_client_error_and_store_nothing()
    {
        await using var host = await ServerHost.StartAsync(o => o.RefuseStorageWrites = true);
        var (c, s) = await host.SignInAsync("device-ann-1");
        Assert.Equal(400, (await Assert.ThrowsAsync<ApiResponseException>(() => c.WriteStorageObjectsAsync(s, [Obj("{}")]))).StatusCode);
        host.Options.RefuseStorageWrites = false;
        // An absent object reads as an empty list, so this shows the refused write left nothing.
        Assert.Empty((await c.ReadStorageObjectsAsync(s, [new StorageObjectId { Collection = "ostrel_save", Key = "bundle_v1", UserId = s.UserId }])).Objects);
    }
}
