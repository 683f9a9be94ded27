/*
 * Turns a keyword or board event into sound, popups and card motion. Play sounds a keyword and
 * hands over to the sequence for that word, while EnterSpark, BreachFx and DeathFx are started
 * directly and make their own sound. All of these are iterators, so nothing happens, not even the
 * check that the card exists, until a runner advances them. Most spawn their popups in one go and
 * then yield a pulse of the card's transform. Body flashes run beside that motion on the view and
 * share each wash's resting look through _rest, which ResetStatics clears.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Duel.Motion;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.App;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Fx;

/// <summary>
/// What a card on the board shows when a keyword or an effect trigger fires: a coloured word with small
/// glyphs, a body flash, a scale pulse, sometimes a line toward the other side, and its sound.
/// Also the duel's effect palette. It only draws and sounds; it never touches the duel.
/// </summary>
public static class KeywordFx
{
    public static readonly Color Blue = new(0.10f, 0.78f, 0.95f, 1);
    public static readonly Color Yellow = new(0.95f, 0.78f, 0.10f, 1);
    public static readonly Color Green = new(0.30f, 0.85f, 0.20f, 1);
    public static readonly Color Red = new(0.95f, 0.18f, 0.18f, 1);
    public static readonly Color Toxic = ThemeTokens.DuelTargetGreen;
    public static readonly Color Gold = new(1.0f, 0.85f, 0.20f, 1);
    public static readonly Color SicklyPurple = new(0.42f, 0.18f, 0.65f, 1);

    /// <summary>The dim colour of the dots between the crosses of a death.</summary>
    public static readonly Color DeathDot = new(0.55f, 0.5f, 0.58f, 1);

    /// <summary>
    /// Divides the elapsed time in DeathSink, so it must stay above zero.
    /// </summary>
    public const float DeathSinkSeconds = 0.4f;

    private static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>The keyword's sound, then its sequence; with animations off only the tinted word.</summary>
    public static IEnumerator Play(string? keyword, CardView? view, Transform? fxRoot, Camera? cam, Vector3 opponentAnchor)
    {
        if (!Exists(view)) yield break;
        // Sounded before the animation check, so the keyword is heard with animations off too. The
        // sequences chosen below are silent themselves; starting one without Play gives no sound.
        PlayKeywordSfx(keyword);
        var word = (keyword ?? string.Empty).ToUpperInvariant();
        if (!MotionPrefs.Animations)
        {
            // A null or empty keyword reads "TRIGGER!"; "rot" reads "ROT!" in green.
            DamagePopup.SpawnText(Anchor(view!, 0.4f), word.Length == 0 ? "TRIGGER!" : word + "!", TintForKeyword(keyword), cam, 5f);
            yield break;
        }

        // Matching uses the upper-cased word, but Generic gets the keyword as received: "Shield"
        // shows as "Shield!" here and as "SHIELD!" in the branch above.
        yield return word switch
        {
            "SCRAP" => Scrap(view, fxRoot, cam),
            "ROT" => Rot(view, fxRoot, cam),
            "INJURED" => Injured(view, fxRoot, cam),
            "HARVEST" => Harvest(view, fxRoot, cam),
            "OVERRUN" => Overrun(view, fxRoot, cam, opponentAnchor),
            _ => Generic(view, keyword, cam),
        };
    }

    /// <summary>
    /// These tints repeat the colours that the sequences pass to Popup. Change both together, or a
    /// word changes colour when animations are switched off.
    /// </summary>
    public static Color TintForKeyword(string? keyword) => (keyword ?? string.Empty).ToUpperInvariant() switch
    {
        "SCRAP" => Yellow,
        "ROT" or "HARVEST" => Green,
        "INJURED" or "OVERRUN" => Red,
        _ => Toxic,
    };

    /// <summary>
    /// Matches without regard to case. SCRAP has no case of its own, so it clicks like an unknown,
    /// empty or null keyword.
    /// </summary>
    public static void PlayKeywordSfx(string? keyword)
    {
        var audio = AudioManager.Instance;
        if (audio is null) return;
        switch ((keyword ?? string.Empty).ToUpperInvariant())
        {
            case "HARVEST": audio.PlayCardPlay(); break;
            case "ROT" or "INJURED": audio.PlayDamage(); break;
            case "OVERRUN": audio.PlayAttack(); break;
            default: audio.PlayClick(); break;
        }
    }

    public static IEnumerator Scrap(CardView? view, Transform? fxRoot, Camera? cam)
    {
        if (!Exists(view)) yield break;
        // The anchor is read once, so the word and its glyphs keep their spacing even if the card
        // moves afterwards.
        var a = Anchor(view!, 0.4f);
        Popup(a, "SCRAP!", Yellow, cam, 5f);
        Popup(a + new Vector3(-0.22f, -0.05f, 0), "/", Yellow, cam, 3.6f);
        Popup(a + new Vector3(0.22f, -0.05f, 0), "\\", Yellow, cam, 3.6f);
        Popup(a + new Vector3(0, -0.12f, 0), "X", Yellow, cam, 3f);
        yield return CardAnimations.TelegraphPulse(view!.Transform, 0.25f, 0.18f);
    }

    public static IEnumerator Rot(CardView? view, Transform? fxRoot, Camera? cam)
    {
        if (!Exists(view)) yield break;
        var a = Anchor(view!, 0.35f);
        Popup(a, "ROT!", Green, cam, 5f, new Vector3(0, -0.9f, 0));
        // Three glyphs drift down and apart, because the sideways speed takes the sign of the
        // offset: i = -1 starts at -0.15 and moves at -0.075, i = 0 falls straight, i = 1 mirrors
        // the first.
        for (var i = -1; i <= 1; i++) Popup(a + new Vector3(i * 0.15f, -0.05f, 0), "~", Green, cam, 3.4f, new Vector3(i * 0.075f, -0.7f, 0));
        yield return CardAnimations.TelegraphPulse(view!.Transform, 0.3f, 0.16f);
    }

    public static IEnumerator Injured(CardView? view, Transform? fxRoot, Camera? cam)
    {
        if (!Exists(view)) yield break;
        var a = Anchor(view!, 0.4f);
        Popup(a, "INJURED!", Red, cam, 5.5f);
        Popup(a + new Vector3(-0.3f, 0.05f, 0), "↯", Red, cam, 4f);
        Popup(a + new Vector3(0.3f, 0.05f, 0), "↯", Red, cam, 4f);
        yield return CardAnimations.TelegraphPulse(view!.Transform, 0.35f, 0.26f);
    }

    public static IEnumerator Harvest(CardView? view, Transform? fxRoot, Camera? cam)
    {
        if (!Exists(view)) yield break;
        var a = Anchor(view!, 0.35f);
        Popup(a, "HARVEST!", Green, cam, 5f);
        // The loop over the span must end before the yield below, since a span cannot live across
        // a yield in an iterator.
        foreach (var off in (ReadOnlySpan<Vector2>)[new(0, 0.18f), new(0.18f, 0), new(-0.18f, 0), new(0, -0.1f)])
            Popup(a + new Vector3(off.X, off.Y, 0), "✦", Green, cam, 3.4f);
        yield return CardAnimations.TelegraphPulse(view!.Transform, 0.3f, 0.2f);
    }

    /// <summary>Any other keyword word, shown as received.</summary>
    public static IEnumerator Generic(CardView? view, string? keyword, Camera? cam)
    {
        if (!Exists(view)) yield break;
        // Toxic is also what TintForKeyword returns for an unknown word, so both animation
        // settings show the same colour.
        Popup(Anchor(view!, 0.4f), string.IsNullOrEmpty(keyword) ? "TRIGGER!" : keyword + "!", Toxic, cam, 5f);
        yield return CardAnimations.TelegraphPulse(view!.Transform, 0.3f, 0.2f);
    }

    public static IEnumerator Overrun(CardView? view, Transform? fxRoot, Camera? cam, Vector3 opponentAnchor)
    {
        if (!Exists(view)) yield break;
        Popup(Anchor(view!, 0.4f), "OVERRUN!", Red, cam, 5f);
        // Without an effects root only the line is left out; word, flash and pulse still run. The
        // line starts 0.25 above the card and ends 0.2 above the opponent's anchor.
        if (fxRoot is not null) AttackLine.SpawnFlash(fxRoot, Anchor(view!, 0.25f), opponentAnchor + 0.2f * Up, Red, 0.5f);
        // Started on the view instead of yielded, so the flash runs alongside the pulse. Yielding
        // it would put the pulse after the flash.
        view!.StartSequence(FlashCardBody(view, Red, 0.4f));
        yield return CardAnimations.TelegraphPulse(view.Transform, 0.32f, 0.24f);
    }

    public static IEnumerator EnterSpark(CardView? view, Camera? cam)
    {
        if (!Exists(view)) yield break;
        // Not reached through Play, so the chime has to be played here.
        AudioManager.Instance?.PlaySuccessChime();
        var a = Anchor(view!, 0.35f);
        Popup(a, "ENTER", Toxic, cam, 4f);
        Popup(a + new Vector3(-0.2f, 0.1f, 0), "✦", Toxic, cam, 3f);
        Popup(a + new Vector3(0.2f, 0.1f, 0), "✦", Toxic, cam, 3f);
        view!.StartSequence(FlashCardBody(view, Toxic, 0.26f));
        yield return CardAnimations.TelegraphPulse(view.Transform, 0.22f, 0.16f);
    }

    public static IEnumerator BreachFx(CardView? view, Transform? fxRoot, Camera? cam, Vector3 opponentAnchor)
    {
        if (!Exists(view)) yield break;
        AudioManager.Instance?.PlayAttack();
        Popup(Anchor(view!, 0.42f), "BREACH!", Red, cam, 5f);
        // Same line as in Overrun, but 0.05 s shorter and starting a little higher on the card.
        if (fxRoot is not null) AttackLine.SpawnFlash(fxRoot, Anchor(view!, 0.3f), opponentAnchor + 0.2f * Up, Red, 0.45f);
        view!.StartSequence(FlashCardBody(view, Red, 0.34f));
        yield return CardAnimations.TelegraphPulse(view.Transform, 0.3f, 0.22f);
    }

    /// <summary>How many glyphs the death row shows at an effects intensity: 4 to 6, halves to even.</summary>
    public static int DeathGlyphCount(float intensity) => (int)MathF.Round(4 + 2 * Math.Clamp(intensity, 0, 1), MidpointRounding.ToEven);

    /// <summary>A death: the purple word, a row of crosses, a ring, and the card shrinking as it sinks.</summary>
    public static IEnumerator DeathFx(CardView? view, Camera? cam)
    {
        if (!Exists(view)) yield break;
        AudioManager.Instance?.PlayDamage();
        var card = view!.Transform;
        // Taken before the sink starts, so word and glyphs are placed from the card's full height
        // and not from its sinking position.
        var a = card.Position + 0.35f * Up;
        Popup(a, "DEATH", SicklyPurple, cam, 4.2f, new Vector3(0, -0.85f, 0));
        view.StartSequence(FlashCardBody(view, SicklyPurple, 0.3f));
        // With animations off the word and the flash, which then lasts one frame, are all that
        // shows; glyphs, ring and sink are skipped.
        if (!MotionPrefs.Animations)
        {
            yield return null;
            yield break;
        }

        // At least 4, so the division by n - 1 below cannot be by zero. Halves go to the even
        // number: intensity 0.25 gives 4.5 and so 4, while 0.75 gives 5.5 and so 6.
        var n = DeathGlyphCount(MotionPrefs.FxIntensity);
        for (var i = 0; i < n; i++)
        {
            // Spreads the row evenly over 0.42, centred on the card: with n = 5 the offsets are
            // -0.21, -0.105, 0, 0.105 and 0.21. Even places are crosses, odd ones dots.
            var x = ((float)i / (n - 1) - 0.5f) * 0.42f;
            var even = i % 2 == 0;
            Popup(a + new Vector3(x, -0.05f, 0), even ? "✕" : "·", even ? SicklyPurple : DeathDot, cam, even ? 3f : 3.6f, new Vector3(x * 0.7f, even ? -0.6f : -0.75f, 0));
        }

        // The ring hangs from the card's parent so that the shrinking card does not scale it; a
        // card without a parent has to carry it itself.
        SlotImpactFx.Spawn(card.Parent ?? card, card.Position, SicklyPurple, 0.14f, 0.7f, 0.34f);
        yield return DeathSink(card);
    }

    /// <summary>Shrinks the card by 14 % while it sinks 0.18 down, then puts it back where it was.</summary>
    public static IEnumerator DeathSink(Transform card)
    {
        // A scale of almost zero is taken as one, otherwise the card would stay invisible during
        // the sink and be restored to that.
        var baseScale = card.LocalScale.LengthSquared() < 1e-6f ? Vector3.One : card.LocalScale;
        var basePos = card.Position;
        for (var elapsed = 0f; elapsed < DeathSinkSeconds;)
        {
            // The card can be destroyed between two frames, so it is checked again after each
            // yield before its transform is touched.
            if (!card.GameObject.IsAlive) yield break;
            elapsed += Time.UnscaledDeltaTime;
            var p = Math.Clamp(elapsed / DeathSinkSeconds, 0, 1);
            // Cubic ease-out: halfway through, p = 0.5 gives k = 0.875, so the card is already at
            // 0.8775 of its scale and 0.1575 down.
            var k = 1 - (1 - p) * (1 - p) * (1 - p);
            card.LocalScale = baseScale * (1 - 0.14f * k);
            card.Position = basePos + new Vector3(0, -0.18f * k, 0);
            yield return null;
        }

        if (!card.GameObject.IsAlive) yield break;
        // Restored in one step, one frame after the lowest point. Scale and position come from the
        // start of the sink, so changes made to them meanwhile are overwritten.
        card.LocalScale = baseScale;
        card.Position = basePos;
    }

    // Overlapping flashes on one card share the wash's resting look, so the last one to end restores it.
    private readonly record struct WashRest(Color Resting, bool Active, int Count);

    /// <summary>
    /// Holds one entry per wash with a flash running; Count is the number of flashes that have
    /// begun and not yet ended.
    /// </summary>
    private static readonly Dictionary<Image, WashRest> _rest = new();

    /// <summary>The peak of a body flash: the colour at an alpha of 0.3 to 0.55 by effects intensity.</summary>
    public static Color FlashPeak(Color color) => color with { A = 0.3f + 0.25f * Math.Clamp(MotionPrefs.FxIntensity, 0, 1) };

    /// <summary>Tints the card's wash toward the colour and back, on scaled time (a hit-stop holds it).</summary>
    public static IEnumerator FlashCardBody(CardView? view, Color color, float duration = 0.32f)
    {
        var wash = view?.TintWash;
        if (wash is null || !wash.IsAlive) yield break;
        // Only the first flash reads the look from the wash. A second one starting midway would
        // see a tinted colour, so it takes the stored look and raises Count to 2.
        var state = _rest.TryGetValue(wash, out var s) ? s with { Count = s.Count + 1 } : new WashRest(wash.Color, wash.GameObject.ActiveSelf, 1);
        _rest[wash] = state;
        var peak = FlashPeak(color);
        try
        {
            wash.GameObject.SetActive(true);
            if (!MotionPrefs.Animations)
            {
                wash.Color = peak;
                yield return null;
                yield break;
            }

            for (var t = 0f; t < duration;)
            {
                if (!wash.IsAlive) yield break;
                t += Time.DeltaTime;
                var p = Math.Clamp(t / duration, 0, 1);
                // Rises over the first 35 % and falls over the rest: a 0.4 s flash peaks at 0.14
                // s, and at p = 0.675 it is back to half.
                var k = p < 0.35f ? p / 0.35f : 1 - (p - 0.35f) / 0.65f;
                wash.Color = Color.Lerp(state.Resting, peak, k);
                yield return null;
            }
        }
        finally
        {
            // Runs on every early exit above as well, so the count stays right. If ResetStatics
            // emptied the table meanwhile, the flash falls back on its own copy of the state.
            var now = _rest.GetValueOrDefault(wash, state);
            if (now.Count <= 1)
            {
                // The entry goes even when the wash is destroyed; only the writes to the wash need
                // it alive.
                _rest.Remove(wash);
                if (wash.IsAlive)
                {
                    wash.Color = now.Resting;
                    wash.GameObject.SetActive(now.Active);
                }
            }
            else _rest[wash] = now with { Count = now.Count - 1 };
        }
    }

    /// <summary>Forgets the resting looks of flashes cut off with their scene.</summary>
    internal static void ResetStatics() => _rest.Clear();

    /// <summary>
    /// False for null and for a destroyed view, which is what allows the view! uses after each
    /// check.
    /// </summary>
    private static bool Exists(CardView? view) => view is { IsAlive: true };

    /// <summary>
    /// The offset is along the world's up axis, so a tilted card does not tilt its anchor.
    /// </summary>
    private static Vector3 Anchor(CardView view, float h) => view.Transform.Position + h * Up;

    private static void Popup(Vector3 at, string text, Color color, Camera? cam, float size, Vector3? velocity = null)
    {
        var p = DamagePopup.SpawnText(at, text, color, cam, size);
        // Without a velocity the popup keeps the one it was spawned with.
        if (p is not null && velocity is { } v) p.Velocity = v;
    }
}
