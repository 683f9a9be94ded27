using Ostrel.Engine.Cards;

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
    public int TempControlOriginalOwner = -1;
    public bool HasPassiveLpScale;
    public bool CombatIndestructibleThisTurn;
    public int PassivePowerBuff;
    public Keyword PassiveKeywordFlags;

    /// <summary>Current power, never below 0; a life-scaled passive subtracts the owner's life points.</summary>
    public int EffectivePower(int ownerLp)
    {
        int power = BasePower + PowerTokens + TempPowerBuff + PassivePowerBuff + InjuredPowerBuff
            - WeakTokens - TempDamage;
        if (HasPassiveLpScale) power -= ownerLp;
        return power < 0 ? 0 : power;
    }

    /// <summary>A copy of every field; the card is shared.</summary>
    public FieldSlot Clone() => (FieldSlot)MemberwiseClone();
}
