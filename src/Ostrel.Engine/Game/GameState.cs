using System.Runtime.InteropServices;

namespace Ostrel.Engine.Game;

/// <summary>The whole duel. Every field is public so the controller and the tutorial can rig it between operations.</summary>
public sealed class GameState
{
    public PlayerState[] Players;
    public int ActivePlayer;
    public int TurnNumber = 1;
    public DuelPhase Phase;
    public DuelResult Result;
    public List<string> Log;
    public bool FirstTurnSkipDraw = true;

    public GameState()
        : this(new[] { new PlayerState(), new PlayerState() })
    {
    }

    // A state around players already made, as a new duel deals them.
    internal GameState(PlayerState[] players)
    {
        Players = players;
        Log = new List<string>();
    }

    private GameState(GameState source, bool includeLog)
    {
        Players = new PlayerState[source.Players.Length];
        for (int i = 0; i < Players.Length; i++) Players[i] = source.Players[i].Clone();
        ActivePlayer = source.ActivePlayer;
        TurnNumber = source.TurnNumber;
        Phase = source.Phase;
        Result = source.Result;
        Log = includeLog ? new List<string>(source.Log) : new List<string>();
        FirstTurnSkipDraw = source.FirstTurnSkipDraw;
    }

    // The unit slots this state has handed out since it was last copied into, and the ones free to
    // hand out again. A search remakes one state for every simulation: its units then cost nothing.
    // Kept only once the state has been copied into; a duel that is played once has no use for them.
    private List<FieldSlot>? _slotsHeld;
    private List<FieldSlot>? _spareSlots;
    private static readonly FieldSlot BlankSlot = new();

    public PlayerState ActivePlayerState => Players[ActivePlayer];

    public PlayerState OpponentState => Players[1 - ActivePlayer];

    /// <summary>Makes this state a copy of <paramref name="source"/> without its log, keeping this state's lists.</summary>
    /// <remarks>
    /// Every unit slot this state held, on a field or since gone from it, is remade for the copy or
    /// for a unit placed later, so nothing else may still read them.
    /// </remarks>
    public void CopyFrom(GameState source)
    {
        ArgumentNullException.ThrowIfNull(source);
        FreeSlots(source);
        if (Players.Length != source.Players.Length) Players = new PlayerState[source.Players.Length];
        for (int i = 0; i < Players.Length; i++)
        {
            if (Players[i] is null) Players[i] = source.Players[i].Clone();
            else Players[i].CopyFrom(source.Players[i], this);
        }

        ActivePlayer = source.ActivePlayer;
        TurnNumber = source.TurnNumber;
        Phase = source.Phase;
        Result = source.Result;
        Log.Clear();
        FirstTurnSkipDraw = source.FirstTurnSkipDraw;
    }

    /// <summary>A blank unit slot for a unit entering the field, as a new one would be.</summary>
    internal FieldSlot NewUnitSlot()
    {
        FieldSlot? slot = TakeSpareSlot();
        if (slot is null) slot = new FieldSlot();
        else slot.CopyFrom(BlankSlot);
        _slotsHeld?.Add(slot);
        return slot;
    }

    // A copy of the slot, in a spare one where there is one.
    internal FieldSlot CopyOfSlot(FieldSlot from)
    {
        FieldSlot? slot = TakeSpareSlot();
        if (slot is null) slot = from.Clone();
        else slot.CopyFrom(from);
        _slotsHeld?.Add(slot);
        return slot;
    }

    private FieldSlot? TakeSpareSlot()
    {
        int n = _spareSlots?.Count ?? 0;
        if (n == 0) return null;
        FieldSlot slot = _spareSlots![n - 1];
        _spareSlots.RemoveAt(n - 1);
        return slot;
    }

    // Before a copy: every slot handed out or on a field becomes spare, each once, unless the
    // source holds it. A slot is handed out only from the spare ones (taken off them) or new, and
    // the spare ones are remade only here, so the slots handed out are each listed once and none is
    // spare: only a field's slot that was not handed out needs the look through the spare ones.
    private void FreeSlots(GameState source)
    {
        List<FieldSlot> held = _slotsHeld ??= new List<FieldSlot>();
        List<FieldSlot> spare = _spareSlots ??= new List<FieldSlot>();
        int handedOut = held.Count;
        foreach (FieldSlot s in held)
        {
            if (!SourceHolds(source, s)) spare.Add(s);
        }

        foreach (PlayerState? ps in Players)
        {
            if (ps is null) continue;
            foreach (FieldSlot? s in ps.Field)
            {
                if (s is null || Holds(CollectionsMarshal.AsSpan(held)[..handedOut], s)) continue;
                if (!Holds(CollectionsMarshal.AsSpan(spare), s) && !SourceHolds(source, s)) spare.Add(s);
            }
        }

        held.Clear();
    }

    private static bool SourceHolds(GameState source, FieldSlot slot)
    {
        foreach (PlayerState ps in source.Players)
        {
            if (Holds(ps.Field, slot)) return true;
        }

        return false;
    }

    // Slots are told apart by reference (FieldSlot keeps object equality), compared directly
    // rather than through the default comparer's Equals on every item.
    private static bool Holds(ReadOnlySpan<FieldSlot?> slots, FieldSlot slot)
    {
        foreach (FieldSlot? s in slots)
        {
            if (ReferenceEquals(s, slot)) return true;
        }

        return false;
    }

    /// <summary>A copy that shares only card objects; the AI skips the log.</summary>
    public GameState Clone(bool includeLog) => new(this, includeLog);
}
