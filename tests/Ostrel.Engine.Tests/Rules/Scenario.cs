using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.Tests.Rules;

/// <summary>
/// A rigged duel for rule cases: empty zones, player 0 active in its Play phase of turn 3,
/// then zones, hands, life and phase set in a few chained calls before acting.
/// </summary>
public sealed class Scenario
{
    private int _logMark;

    public Scenario(int active = 0, int turn = 3, DuelPhase phase = DuelPhase.Play)
    {
        E = new DuelEngine(new List<Card>(), new List<Card>(), 1, startingHand: 0);
        S.ActivePlayer = active;
        S.TurnNumber = turn;
        S.Phase = phase;
        S.FirstTurnSkipDraw = false;
    }

    public DuelEngine E { get; }
    public GameState S => E.State;
    public PlayerState P(int p) => S.Players[p];

    public Scenario Hand(int p, params Card[] cards) { P(p).Hand.AddRange(cards); return this; }
    /// <summary>Cards in draw order: the first one given is drawn first.</summary>
    public Scenario Deck(int p, params Card[] cards) { for (int i = cards.Length - 1; i >= 0; i--) P(p).Deck.Add(cards[i]); return this; }
    public Scenario Gy(int p, params Card[] cards) { P(p).Graveyard.AddRange(cards); return this; }
    public Scenario Oblivion(int p, params Card[] cards) { P(p).Oblivion.AddRange(cards); return this; }
    public Scenario Lp(int p, int lp) { P(p).Lp = lp; return this; }
    public Scenario Crystals(int p, int n) { P(p).Crystals = n; return this; }

    /// <summary>A unit already on the field (not entered this turn), as the tutorial rigs one.</summary>
    public Scenario Unit(int p, int slot, Card card, Action<FieldSlot>? tweak = null)
    {
        var s = new FieldSlot
        {
            Card = card, CardId = card.Id, OwnerIdx = p, BasePower = card.Power, PassiveFlags = card.Keywords,
            HasDash = (card.Keywords & Keyword.Dash) != 0, HasFly = (card.Keywords & Keyword.Fly) != 0,
            HasOverrun = (card.Keywords & Keyword.Overrun) != 0,
            HasPassiveLpScale = DuelEngine.HasContinuousLpScalePassive(card),
        };
        tweak?.Invoke(s);
        P(p).Field[slot] = s;
        E.RecheckInjured(p);
        return this;
    }

    public FieldSlot? At(int p, int slot) => P(p).Field[slot];

    /// <summary>Log lines written since the last call (or since the scenario was set up).</summary>
    public List<string> NewLog()
    {
        var lines = S.Log.Skip(_logMark).ToList();
        _logMark = S.Log.Count;
        return lines;
    }

    public List<EngineEvent> Events() => E.DrainEvents() ?? new List<EngineEvent>();

    /// <summary>Forgets what set-up logged and emitted.</summary>
    public Scenario Mark()
    {
        NewLog();
        E.DrainEvents();
        return this;
    }
}

/// <summary>Card factories for rule cases; one object per id, as in a real duel.</summary>
public static class C
{
    public static Card Unit(string id, int power = 1, string effect = "", Keyword keywords = Keyword.None,
        int blue = 0, int yellow = 0, int green = 0, int red = 0, CardColor color = CardColor.Gray) => new()
    {
        Id = id, Name = id, Color = color, Type = CardType.Unit, Power = power, Keywords = keywords, Effect = effect,
        Subtype = string.Empty, CostBlue = blue, CostYellow = yellow, CostGreen = green, CostRed = red,
    };

    public static Card Support(string id, string effect, int blue = 0, int yellow = 0, int green = 0, int red = 0,
        CardColor color = CardColor.Gray) => new()
    {
        Id = id, Name = id, Color = color, Type = CardType.Support, Effect = effect, Subtype = string.Empty,
        CostBlue = blue, CostYellow = yellow, CostGreen = green, CostRed = red,
    };

    public static Card[] Vanilla(string prefix, int n)
    {
        var cards = new Card[n];
        for (int i = 0; i < n; i++) cards[i] = Unit($"{prefix}{i}");
        return cards;
    }

    public static EffectAction Action(ActionType type, TargetType target = TargetType.Self, int value = 0) =>
        new() { Action = type, Target = target, Value = value };
}
