using System.Collections;
using Ostrel.Game.UI;
using Ostrel.Game.UI.Duel;
using Ostrel.Platform.App;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Fx;

/// <summary>The duel's effect colours and the body flash of a card view.</summary>
public static class KeywordFx
{
    public static readonly Color Blue = new(0.10f, 0.78f, 0.95f, 1);
    public static readonly Color Yellow = new(0.95f, 0.78f, 0.10f, 1);
    public static readonly Color Green = new(0.30f, 0.85f, 0.20f, 1);
    public static readonly Color Red = new(0.95f, 0.18f, 0.18f, 1);
    public static readonly Color Toxic = ThemeTokens.DuelTargetGreen;
    public static readonly Color Gold = new(1.0f, 0.85f, 0.20f, 1);
    public static readonly Color SicklyPurple = new(0.42f, 0.18f, 0.65f, 1);

    // Overlapping flashes on one card share the wash's resting look, so the last one to end restores it.
    private readonly record struct WashRest(Color Resting, bool Active, int Count);

    private static readonly Dictionary<Image, WashRest> _rest = new();

    /// <summary>Tints the card's wash toward the colour and back, on scaled time.</summary>
    public static IEnumerator FlashCardBody(CardView? view, Color color, float duration = 0.32f)
    {
        var wash = view?.TintWash;
        if (wash is null || !wash.IsAlive) yield break;
        duration = MathF.Max(duration, 0.01f);
        var state = _rest.TryGetValue(wash, out var s) ? s with { Count = s.Count + 1 } : new WashRest(wash.Color, wash.GameObject.ActiveSelf, 1);
        _rest[wash] = state;
        var peak = color with { A = 0.62f * color.A };
        try
        {
            wash.GameObject.SetActive(true);
            for (var t = 0f; t < duration; t += Time.DeltaTime)
            {
                if (!wash.IsAlive) yield break;
                wash.Color = Color.Lerp(state.Resting, peak, 1f - t / duration);
                yield return null;
            }
        }
        finally
        {
            var now = _rest.GetValueOrDefault(wash, state);
            if (now.Count <= 1)
            {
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
    public static void ResetStaticState() => _rest.Clear();
}
