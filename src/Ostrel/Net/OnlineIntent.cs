/*
 * Holds one duel move as plain numbers that convert to and from the search's MctsAction and to and
 * from JSON bytes. A move starts in FromMcts or in a factory method, which sets the fields its
 * kind needs and leaves the others at their defaults. ToBytes sends it, FromBytes rebuilds it, and
 * ToMcts turns it back into a search action. None of the factories set BoostMask, Fp, Turn or Seq,
 * so a caller that needs them must assign them before ToBytes.
 */
using Ostrel.Engine.AI.Mcts;

namespace Ostrel.Net;

/// <summary>One move of an online duel, in the search action's vocabulary plus the mover's prompt answers.</summary>
public sealed class OnlineIntent
{
    public int Kind = (int)MctsActionType.Pass;
    /// <summary>
    /// Unset indexes are -1 because 0 is a real slot: Attack(2, 0) hits slot 0, while Attack(2, -1)
    /// becomes a DirectAttack with TargetSlot still -1.
    /// </summary>
    public int HandIdx = -1;
    public int FieldSlot = -1;
    public int TargetSlot = -1;
    public int PlaySlot = -1;
    public int OblivionIdx = -1;
    public int BoostMask;
    public List<int>? Picks;
    public long Fp;
    public int Turn = -1;
    public int Seq = -1;

    public MctsActionType Type => (MctsActionType)Kind;

    public static OnlineIntent FromMcts(MctsAction action) => new()
    {
        Kind = (int)action.Type,
        HandIdx = action.HandIdx,
        FieldSlot = action.FieldSlot,
        TargetSlot = action.TargetSlot,
        PlaySlot = action.PlaySlot,
        OblivionIdx = action.OblivionIdx,
    };

    /// <summary>
    /// Only the kind and the five indexes pass through; Picks, BoostMask, Fp, Turn and Seq are left
    /// behind, so code that needs them must read them from this object.
    /// </summary>
    public MctsAction ToMcts() => new((MctsActionType)Kind, HandIdx, FieldSlot, TargetSlot, PlaySlot, OblivionIdx);

    public static OnlineIntent PlayCard(int handIdx, int playSlot, List<int>? picks) =>
        new() { Kind = (int)MctsActionType.Play, HandIdx = handIdx, PlaySlot = playSlot, Picks = picks };

    /// <summary>An attack on a slot, or on the player when the target is negative.</summary>
    public static OnlineIntent Attack(int attackerSlot, int targetSlot) => new()
    {
        Kind = (int)(targetSlot >= 0 ? MctsActionType.Attack : MctsActionType.DirectAttack),
        FieldSlot = attackerSlot,
        TargetSlot = targetSlot,
    };

    public static OnlineIntent Defend(int fieldSlot) => new() { Kind = (int)MctsActionType.Defend, FieldSlot = fieldSlot };

    public static OnlineIntent Ability(int fieldSlot, List<int>? picks) =>
        new() { Kind = (int)MctsActionType.Ability, FieldSlot = fieldSlot, Picks = picks };

    public static OnlineIntent EndPhase() => new() { Kind = (int)MctsActionType.EndPhase };

    public byte[] ToBytes() => WireJson.Write(w =>
    {
        w.WriteNumber("Kind", Kind);
        w.WriteNumber("HandIdx", HandIdx);
        w.WriteNumber("FieldSlot", FieldSlot);
        w.WriteNumber("TargetSlot", TargetSlot);
        w.WriteNumber("PlaySlot", PlaySlot);
        w.WriteNumber("OblivionIdx", OblivionIdx);
        w.WriteNumber("BoostMask", BoostMask);
        w.WriteStartArray("Picks");
        // A null Picks is written as an empty array, so the bytes do not tell "no picks given"
        // from "an empty list of picks".
        foreach (var p in Picks ?? []) w.WriteNumberValue(p);
        w.WriteEndArray();
        w.WriteNumber("Fp", Fp);
        w.WriteNumber("Turn", Turn);
        w.WriteNumber("Seq", Seq);
    });

    /// <summary>The move in the bytes, or null when they are missing or not this record.</summary>
    public static OnlineIntent? FromBytes(byte[]? bytes)
    {
        if (bytes is null) return null;
        using var doc = WireJson.ParseObject(bytes);
        if (doc is null) return null;
        var o = doc.RootElement;
        var m = new OnlineIntent();
        // The third argument is evaluated before the out parameter is written, so m.Kind passes in
        // the initial Pass value. The other calls repeat their field's initial value as a literal,
        // so keep the two in step when a default changes.
        if (!WireJson.TryInt(o, "Kind", m.Kind, out m.Kind)
            || !WireJson.TryInt(o, "HandIdx", -1, out m.HandIdx)
            || !WireJson.TryInt(o, "FieldSlot", -1, out m.FieldSlot)
            || !WireJson.TryInt(o, "TargetSlot", -1, out m.TargetSlot)
            || !WireJson.TryInt(o, "PlaySlot", -1, out m.PlaySlot)
            || !WireJson.TryInt(o, "OblivionIdx", -1, out m.OblivionIdx)
            || !WireJson.TryInt(o, "BoostMask", 0, out m.BoostMask)
            || !WireJson.TryIntList(o, "Picks", out m.Picks)
            || !WireJson.TryLong(o, "Fp", 0, out m.Fp)
            || !WireJson.TryInt(o, "Turn", -1, out m.Turn)
            || !WireJson.TryInt(o, "Seq", -1, out m.Seq))
        {
            return null;
        }

        return m;
    }
}
