/*
 * Checks that PromptText converts the English titles and subtitles of duel prompts into the active
 * language. The constructor writes small German and Russian string tables and one German card name
 * into a GameTestHost. Each test then sets the language and compares the converted text; the
 * language must be set first, because the input is English in each case and only the active
 * language decides the result.
 */
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.Settings;

namespace Ostrel.Tests.Duel;

/// <summary>The engine's English prompt wording read back into the active language.</summary>
public sealed class PromptTextTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public PromptTextTests()
    {
        _t.WriteResource("Localization/ui_de.json", """
            { "prompt_discard_from_hand": "{0} KARTEN ABWERFEN", "prompt_discard_from_hand.one": "{0} KARTE ABWERFEN", "prompt_return_named": "„{0}“ ZURÜCK?",
              "prompt_word_ally": "VERBÜNDET", "prompt_word_slot": "PLATZ", "prompt_word_blue": "BLAU", "prompt_word_support": "UNTERSTÜTZUNG" }
            """);
        // Russian needs three count forms: 1 and 21 take .one, 3 takes .few and 5 takes .many. A
        // rule that only asked whether the number is 1 would fail on 21.
        _t.WriteResource("Localization/ui_ru.json", """
            { "prompt_discard_from_hand": "СБРОСЬТЕ {0} КАРТЫ", "prompt_discard_from_hand.one": "СБРОСЬТЕ {0} КАРТУ",
              "prompt_discard_from_hand.few": "СБРОСЬТЕ {0} КАРТЫ", "prompt_discard_from_hand.many": "СБРОСЬТЕ {0} КАРТ" }
            """);
        // The RETURN title must show this name upper-cased, so it is looked up through the card id
        // and not taken from the quoted English name.
        _t.WriteResource("Localization/cards_de.json", """{ "blu_001": { "name": "Gezeitenwache" } }""");
    }

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData("en", "DISCARD 2 CARDS FROM HAND", null, "DISCARD 2 CARDS FROM HAND")]
    [InlineData("en", "DISCARD 1 CARD FROM HAND", null, "DISCARD 1 CARD FROM HAND")]
    [InlineData("de", "DISCARD 2 CARDS FROM HAND", null, "2 KARTEN ABWERFEN")]
    [InlineData("de", "DISCARD 1 CARD FROM HAND", null, "1 KARTE ABWERFEN")]
    [InlineData("ru", "DISCARD 1 CARD FROM HAND", null, "СБРОСЬТЕ 1 КАРТУ")]
    [InlineData("ru", "DISCARD 3 CARDS FROM HAND", null, "СБРОСЬТЕ 3 КАРТЫ")]
    [InlineData("ru", "DISCARD 5 CARDS FROM HAND", null, "СБРОСЬТЕ 5 КАРТ")]
    [InlineData("ru", "DISCARD 21 CARDS FROM HAND", null, "СБРОСЬТЕ 21 КАРТУ")]
    [InlineData("de", "RETURN \"Tide Warden\" TO HAND?", "blu_001", "„GEZEITENWACHE“ ZURÜCK?")]
    // A title no pattern knows stays as the engine wrote it.
    [InlineData("de", "SOMETHING NEW", null, "SOMETHING NEW")]
    public void Titles_follow_the_language(string code, string english, string? cardId, string shown)
    {
        Localization.SetLanguage(code);
        Assert.Equal(shown, PromptText.Title(english, cardId));
    }

    [Theory]
    [InlineData("ALLY · SLOT 2 · 3", "VERBÜNDET · PLATZ 2 · 3")]
    [InlineData("BLUE 2 · SUPPORT", "BLAU 2 · UNTERSTÜTZUNG")]
    [InlineData("4", "4")]
    public void Subtitles_change_word_by_word(string english, string shown)
    {
        // Known words are swapped one at a time while numbers and separators pass through, so a
        // bare 4 comes back unchanged.
        Localization.SetLanguage("de");
        Assert.Equal(shown, PromptText.Subtitle(english));
    }
}
