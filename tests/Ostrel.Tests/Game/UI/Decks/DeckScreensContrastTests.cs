/*
 * Opens the deck list, the editor and the card detail one after another in a given theme and
 * gathers the contrast faults that ScreenReadabilityTests finds on each. The theme is applied
 * after the decks are seeded and before the first screen opens.
 */
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;

namespace Ostrel.Tests.Game.UI.Decks;

/// <summary>The deck screens with decks in them, and the card detail over the editor, read in both themes.</summary>
public sealed class DeckScreensContrastTests : IDisposable
{
    private readonly DeckScreensBed _d = new();

    public void Dispose()
    {
        // The theme mode is static, so the light case would otherwise leak into later tests.
        ThemeTokens.SetMode(ThemeMode.Dark);
        _d.Dispose();
    }

    [Theory]
    [InlineData(ThemeMode.Dark)]
    [InlineData(ThemeMode.Light)]
    public void The_active_pill_the_validity_line_and_the_card_detail_meet_the_contrast_floor(ThemeMode mode)
    {
        _d.OwnAll();
        _d.AddDeck("d1", "Tide", DeckScreensBed.Cards(20));
        // Five cards are below the minimum of twenty, which makes the editor show its "too small"
        // line for the contrast check.
        _d.AddDeck("d2", "Short", DeckScreensBed.Cards(5));
        _d.Hub.DeckLibrary.activeDeckId = "d1";
        ScreenReadabilityTests.UseTheme(_d.Hub, _d.Router, mode);
        _d.B.Seconds(0.5f);
        // Faults are collected over the three screens and asserted once at the end, so one failure
        // lists them together.
        var faults = new List<string>();
        _d.OpenDecks();
        faults.AddRange(ScreenReadabilityTests.ContrastFaults("decks", out _));

        var e = _d.OpenEditor("d2");
        Assert.StartsWith("Deck too small", e.ValidityLabel!.Text);
        faults.AddRange(ScreenReadabilityTests.ContrastFaults("editor", out _));

        var modal = CardDetailModal.EnsureInstance();
        modal.Show(Ostrel.Game.Data.CardDatabase.Load()!.All.First(c => !string.IsNullOrEmpty(c.id)));
        _d.B.Seconds(0.5f);
        Assert.True(modal.IsOpen);
        faults.AddRange(ScreenReadabilityTests.ContrastFaults("card detail", out _));
        Assert.True(faults.Count == 0, string.Join('\n', faults.Distinct()));
    }
}
