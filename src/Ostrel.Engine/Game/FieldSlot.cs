/*
 * Holds the state of a unit on the field as plain mutable fields: its card, its owner, the parts
 * its power is summed from, and flags for keywords and the turn. EffectivePower works the power
 * out afresh on each call, so no stored total needs updating when a buff, counter or damage
 * changes. Clone makes a new slot, while CopyFrom overwrites one already made, which lets
 * GameState hand the same slots out again instead of allocating new ones.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.Game;

/// <summary>One unit on the field. An empty field slot holds no FieldSlot at all.</summary>
public sealed class FieldSlot
{
    public Card? Card;
    public string? CardId;
    public int OwnerIdx;
    public int BasePower;
    public int PowerTokens;
    public int WeakTokens;
    public int TempDamage;
    public Keyword PassiveFlags;
    public bool Defending;
    public bool StopsDefending;
    public bool Activated;
    public int ExtraActivations;
    public bool EnteredThisTurn;
    public bool Alive = true;
    public bool HasDash;
    public bool HasFly;
    public bool HasOverrun;
    public bool TempDash;
    public bool TempFly;
    public bool TempOverrun;
    public bool IsToken;
    public bool IsFaceDown;
    public bool InjuredActive;
    public int InjuredPowerBuff;
    public Keyword InjuredKeywordFlags;
    public bool DoubleAttackGranted;
    public int AttacksThisTurn;
    public bool UsedAbilityThisTurn;
    public int TempPowerBuff;
    /// <summary>
    /// Starts at -1 because 0 is a valid player index and so cannot mean that there is none.
    /// </summary>
    public int TempControlOriginalOwner = -1;
    public bool HasPassiveLpScale;
    public bool CombatIndestructibleThisTurn;
    public int PassivePowerBuff;
    public Keyword PassiveKeywordFlags;

    /// <summary>Current power, never below 0; a life-scaled passive subtracts the owner's life points.</summary>
    public int EffectivePower(int ownerLp)
    {
        // In long: counters and buffs from a text may each be near int's ends.
        long power = (long)BasePower + PowerTokens + TempPowerBuff + PassivePowerBuff + InjuredPowerBuff
            - WeakTokens - TempDamage;
        // Base power 30 with 2 power tokens and 5 damage gives 27; at 20 life the passive leaves
        // 7, and at 40 life -13, which is returned as 0. Without the flag, ownerLp plays no part.
        if (HasPassiveLpScale) power -= ownerLp;
        return power < 0 ? 0 : Sat.Clamp(power);
    }

    /// <summary>A copy of every field; the card is shared.</summary>
    public FieldSlot Clone() => (FieldSlot)MemberwiseClone();

    /// <summary>Makes this slot a copy of every field of <paramref name="source"/>, as <see cref="Clone"/> would.</summary>
    public void CopyFrom(FieldSlot source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // The list is written out by hand, so a field added to the class needs a line here too,
        // while Clone picks it up by itself. GameState.NewUnitSlot blanks a used slot through this
        // method: a field left out would keep the value of the unit that held the slot before.
        Card = source.Card;
        CardId = source.CardId;
        OwnerIdx = source.OwnerIdx;
        BasePower = source.BasePower;
        PowerTokens = source.PowerTokens;
        WeakTokens = source.WeakTokens;
        TempDamage = source.TempDamage;
        PassiveFlags = source.PassiveFlags;
        Defending = source.Defending;
        StopsDefending = source.StopsDefending;
        Activated = source.Activated;
        ExtraActivations = source.ExtraActivations;
        EnteredThisTurn = source.EnteredThisTurn;
        Alive = source.Alive;
        HasDash = source.HasDash;
        HasFly = source.HasFly;
        HasOverrun = source.HasOverrun;
        TempDash = source.TempDash;
        TempFly = source.TempFly;
        TempOverrun = source.TempOverrun;
        IsToken = source.IsToken;
        IsFaceDown = source.IsFaceDown;
        InjuredActive = source.InjuredActive;
        InjuredPowerBuff = source.InjuredPowerBuff;
        InjuredKeywordFlags = source.InjuredKeywordFlags;
        DoubleAttackGranted = source.DoubleAttackGranted;
        AttacksThisTurn = source.AttacksThisTurn;
        UsedAbilityThisTurn = source.UsedAbilityThisTurn;
        TempPowerBuff = source.TempPowerBuff;
        TempControlOriginalOwner = source.TempControlOriginalOwner;
        HasPassiveLpScale = source.HasPassiveLpScale;
        CombatIndestructibleThisTurn = source.CombatIndestructibleThisTurn;
        PassivePowerBuff = source.PassivePowerBuff;
        PassiveKeywordFlags = source.PassiveKeywordFlags;
    }
}
