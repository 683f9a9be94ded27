using System.Globalization;
using System.Numerics;
using System.Text;
using Ostrel.Engine.Cards;
using Ostrel.Game.Data;
using Ostrel.Game.Settings;
using Ostrel.Platform.Render;

namespace Ostrel.Game.Duel.Input;

/// <summary>Where a released unit drag goes.</summary>
public enum FieldDropKind
{
    Cancel,
    AttackUnit,
    AttackDirect,
    Defend,
}

/// <summary>
/// The board's pointer decisions that need no scene: tap tolerance, the cost and combat previews,
/// the drop-zone tints, where a unit drag or a hand card lands.
/// </summary>
public static class BoardInputRules
{
    public const float SlotSpacing = 1.9f;
    public const float HandZoneFraction = 0.3f;

    public static readonly Color PlayableTint = new(0.4f, 1, 0.45f, 1);
    public static readonly Color UnplayableTint = new(1, 0.3f, 0.3f, 1);

    /// <summary>How far a press may move and still be a tap: 5 % of the dpi, never under 8 px.</summary>
    public static float TapTolerancePx(float dpi) => dpi <= 0 || 0.05f * dpi < 8 ? 8 : 0.05f * dpi;

    /// <summary>The card's blue, yellow, green and red costs as coloured glyphs; "FREE" when none is above 0.</summary>
    public static string CostPreviewText(CardSO? so)
    {
        if (so is null) return string.Empty;
        var sb = new StringBuilder();
        Append(sb, so.costBlue, "<color=#5EEBFF>◆ {0}</color>  ");
        Append(sb, so.costYellow, "<color=#FFE066>☀ {0}</color>  ");
        Append(sb, so.costGreen, "<color=#7FFF7F>⚘ {0}</color>  ");
        Append(sb, so.costRed, "<color=#FF7777>♥ {0}</color>  ");
        return sb.Length == 0 ? "FREE" : sb.ToString().TrimEnd();
    }

    private static void Append(StringBuilder sb, int cost, string format)
    {
        if (cost > 0) sb.Append(string.Format(CultureInfo.InvariantCulture, format, cost));
    }

    /// <summary>
    /// The combat preview of an attack of <paramref name="atk"/>; <paramref name="def"/> is -1 with no hovered
    /// enemy. A defender up forbids the direct attack, and the preview says so instead of offering its damage.
    /// </summary>
    public static (string Text, Color Tint) CombatPreview(int atk, int def, bool hovered, bool directAllowed = true)
    {
        var inv = CultureInfo.InvariantCulture;
        if (!hovered && !directAllowed) return (Localization.T("duel_preview_no_direct", "NO DIRECT ATTACK: TARGET A DEFENDER"), new Color(0.95f, 0.3f, 0.3f, 1));
        if (!hovered) return (string.Format(inv, "<color=#FF7777>-{0} LP direct</color>", atk), new Color(1, 0.5f, 0.5f, 1));
        if (atk > def) return (string.Format(inv, "<color=#FF7777>{0} vs {1}</color>  <b>KILL</b>", atk, def), new Color(1, 0.85f, 0.3f, 1));
        if (atk == def) return (string.Format(inv, "<color=#FF7777>{0} vs {1}</color>  <b>TRADE</b>", atk, atk), new Color(1, 0.62f, 0.2f, 1));
        return (string.Format(inv, "<color=#FF7777>{0} vs {1}</color>  <b>LOSE</b> (-{2} DEF)", atk, def, atk), new Color(0.95f, 0.3f, 0.3f, 1));
    }

    /// <summary>The attack and defend plates' alphas for the cursor's board z; the split itself is the attack half.</summary>
    public static (float Attack, float Defend) ZoneAlphas(float cursorZ) =>
        cursorZ >= DuelController.CombatZoneSplitZ
            ? (DuelController.ZoneAlphaActive, DuelController.ZoneAlphaDim)
            : (DuelController.ZoneAlphaDim, DuelController.ZoneAlphaActive);

    /// <summary>
    /// A released unit drag: a living enemy under the pointer is attacked; otherwise the board point's
    /// half decides, and no board point cancels.
    /// </summary>
    public static FieldDropKind ClassifyFieldDrop(bool livingEnemyUnderPointer, Vector3? boardPoint)
    {
        if (livingEnemyUnderPointer) return FieldDropKind.AttackUnit;
        if (boardPoint is not { } p) return FieldDropKind.Cancel;
        return p.Z >= DuelController.CombatZoneSplitZ ? FieldDropKind.AttackDirect : FieldDropKind.Defend;
    }

    /// <summary>The empty slot whose centre is nearest <paramref name="localX"/>, the lower on a tie; -1 when all are taken.</summary>
    public static int NearestEmptySlot(IReadOnlyList<bool> occupied, float localX)
    {
        var best = -1;
        var bestDist = float.MaxValue;
        for (var i = 0; i < 3 && i < occupied.Count; i++)
        {
            if (occupied[i]) continue;
            var d = MathF.Abs((i - 1) * SlotSpacing - localX);
            if (d < bestDist)
            {
                best = i;
                bestDist = d;
            }
        }

        return best;
    }

    /// <summary>The top of the hand zone, in pixels from the bottom of the screen.</summary>
    public static float HandZoneTop(float screenHeight) => HandZoneFraction * screenHeight;

    /// <summary>Hand browsing wraps at both ends.</summary>
    public static int Wrap(int index, int count) => count <= 0 ? 0 : ((index % count) + count) % count;

    public static bool IsSupport(CardSO? so) => so is not null && so.type == CardType.Support;
}
