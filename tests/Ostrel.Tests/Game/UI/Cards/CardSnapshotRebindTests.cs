/*
 * Renders a target card on a fresh stage, tears the stage down, then renders another card followed
 * by the target on one stage and compares the two target pictures byte by byte. Any state that
 * Bind fails to clear from the earlier card shows up as differing pixels. The renderer keeps its
 * stage, cache and render count in statics, so ResetStatics between the two halves is what makes
 * the first picture independent of the second. A last test destroys the stage from outside and
 * expects the renderer to recover.
 */
using System.Reflection;
using Ostrel.Engine.Cards;
using Ostrel.Game.Data;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Game.UI.Cards;

/// <summary>The stage keeps one card and rebinds it per picture: every picture must match one drawn with a fresh card.</summary>
public sealed class CardSnapshotRebindTests : IDisposable
{
    private const int W = 104, H = 146;

    /// <summary>
    /// The pixels sit behind a non-public property, so they are reached by reflection. If it is
    /// renamed, GetProperty returns null and the tests fail when Pixels first uses it, not at
    /// compile time.
    /// </summary>
    private static readonly PropertyInfo Handle = typeof(Texture).GetProperty("Handle", BindingFlags.NonPublic | BindingFlags.Instance)!;

    /// <summary>
    /// All shaders are supplied so that foil layers take part in the comparison; without them
    /// leftover foil could not be seen.
    /// </summary>
    private readonly CardTestBed _bed = new(CardTestBed.AllShaders);

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Each pair appears in both orders, since a layer may fail to switch off in one direction and
    /// fail to switch on in the other. The data can be read before any test instance exists, so it
    /// must not depend on the host.
    /// </summary>
    public static TheoryData<CardSO, CardSO> Pairs => new()
    {
        // Foil layers, shards and the gold name of an epic must all be gone for the common.
        { CardTestBed.Card("rb_epic", CardRarity.Epic, color: CardColor.Red, red: 2, effect: "ENTER: Draw a card."), CardTestBed.Card("rb_common", blue: 1) },
        { CardTestBed.Card("rb_common", blue: 1), CardTestBed.Card("rb_epic", CardRarity.Epic, color: CardColor.Red, red: 2, effect: "ENTER: Draw a card.") },
        // A rare unit with cost and text, then a nameless support without cost: no power, no art caption.
        { CardTestBed.Card("rb_rare", CardRarity.Rare, color: CardColor.Green, power: 12, effect: "DEATH: Gain 2.", name: "A Rather Long Card Name"),
          CardTestBed.Card("rb_support", type: CardType.Support, color: CardColor.Purple, name: "") },
        { CardTestBed.Card("rb_support", type: CardType.Support, color: CardColor.Purple, name: ""), CardTestBed.Card("rb_rare", CardRarity.Rare, color: CardColor.Green, power: 12, effect: "DEATH: Gain 2.", name: "A Rather Long Card Name") },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_picture_from_the_rebound_card_matches_one_from_a_fresh_card(CardSO before, CardSO target)
    {
        // Pixels returns a copy, so the bytes outlive the teardown that follows.
        var fresh = Pixels(CardSnapshotRenderer.Get(target, W, H)!);
        Assert.NotNull(CardSnapshotRenderer.StagedCard);
        // Tearing the stage down takes its card along.
        CardSnapshotRenderer.ResetStatics();
        Assert.Null(CardSnapshotRenderer.StagedCard);
        Assert.Empty(GameObject.FindObjectsOfType<CardView>(includeInactive: true));

        // Only dirties the stage; its picture is not looked at.
        CardSnapshotRenderer.Get(before, W, H);
        var staged = CardSnapshotRenderer.StagedCard;
        var rebound = Pixels(CardSnapshotRenderer.Get(target, W, H)!);
        // Two renders since the reset prove that the target was drawn again and not served from
        // the picture cached in the first half.
        Assert.Equal(2, CardSnapshotRenderer.RenderCount);
        Assert.Same(staged, CardSnapshotRenderer.StagedCard);
        // Inactive objects are included because the staged card is not active between renders.
        Assert.Same(staged, Assert.Single(GameObject.FindObjectsOfType<CardView>(includeInactive: true)));

        Assert.Equal(fresh.Length, rebound.Length);
        var diff = 0;
        var first = -1;
        for (var i = 0; i < fresh.Length; i++)
        {
            if (fresh[i] == rebound[i]) continue;
            diff++;
            if (first < 0) first = i;
        }

        // Four bytes make a pixel and W pixels a row: byte 1000 is pixel 250, reported as (42, 2)
        // at a width of 104.
        Assert.True(diff == 0, $"{diff} bytes differ, first at pixel ({first / 4 % W}, {first / 4 / W})");
    }

    [Fact]
    public void A_destroyed_stage_leaves_no_card_and_the_next_render_builds_one()
    {
        CardSnapshotRenderer.Get(CardTestBed.Card("rb_a"), W, H);
        var staged = CardSnapshotRenderer.StagedCard!;
        // The staged card's parent is the stage, so this removes both behind the renderer's back.
        GameObject.DestroyImmediate(staged.Transform.Parent!.GameObject);
        // The renderer must not hand out the destroyed card, even though nobody told it about the
        // loss.
        Assert.Null(CardSnapshotRenderer.StagedCard);
        Assert.NotNull(CardSnapshotRenderer.Get(CardTestBed.Card("rb_b"), W, H));
        Assert.NotSame(staged, CardSnapshotRenderer.StagedCard);
        Assert.Single(GameObject.FindObjectsOfType<CardView>(includeInactive: true));
    }

    private static byte[] Pixels(Sprite sprite) => ((ImageData)Handle.GetValue(sprite.Texture)!).Rgba.ToArray();
}
