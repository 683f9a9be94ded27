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
    {
        Players = new[] { new PlayerState(), new PlayerState() };
        Log = new List<string>();
    }

    // A state around players already made, as a new duel deals them, its log opened with the line given.
    // The log is sized for that line alone: without telemetry nothing is added to it.
    internal GameState(PlayerState[] players, string firstLogEntry)
    {
        Players = players;
        Log = new List<string>(1) { firstLogEntry };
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

    // Every unit slot this state may hand out again, the first ones of them handed out since it was
    // last copied into. A search remakes one state for every simulation: its units then cost nothing.
    // Kept only once the state has been copied into; a duel that is played once has no use for them.
    private List<FieldSlot>? _slots;
    private int _slotsInUse;
    private static readonly FieldSlot BlankSlot = new();

    public PlayerState ActivePlayerState => Players[ActivePlayer];

    public PlayerState OpponentState => Players[1 - ActivePlayer];

    /// <summary>Makes this state a copy of <paramref name="source"/> without its log, keeping this state's lists.</summary>
    /// <remarks>
    /// Every unit slot this state handed out, on a field or since gone from it, is remade for the copy or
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
        FieldSlot? slot = NextFreeSlot();
        if (slot is not null) slot.CopyFrom(BlankSlot);
        else Keep(slot = new FieldSlot());
        return slot;
    }

    // A copy of the slot, in a free one where there is one.
    internal FieldSlot CopyOfSlot(FieldSlot from)
    {
        FieldSlot? slot = NextFreeSlot();
        if (slot is not null) slot.CopyFrom(from);
        else Keep(slot = from.Clone());
        return slot;
    }

    private FieldSlot? NextFreeSlot() => _slots is { } slots && _slotsInUse < slots.Count ? slots[_slotsInUse++] : null;

    // A new slot handed out: once all are in use, it joins the end of them.
    private void Keep(FieldSlot slot)
    {
        if (_slots is null) return;
        _slots.Add(slot);
        _slotsInUse++;
    }

    // Before a copy: every slot this state handed out is free again, but for one the source holds,
    // which this state lets go of. Slots on this state's field that it did not hand out are simply
    // dropped.
    private void FreeSlots(GameState source)
    {
        List<FieldSlot> slots = _slots ??= new List<FieldSlot>();
        _slotsInUse = 0;
        foreach (PlayerState ps in source.Players)
        {
            foreach (FieldSlot? s in ps.Field)
            {
                if (s is null) continue;
                int at = IndexOf(CollectionsMarshal.AsSpan(slots), s);
                if (at >= 0) slots.RemoveAt(at);
            }
        }
    }

    // Slots are told apart by reference (FieldSlot keeps object equality), compared directly
    // rather than through the default comparer's Equals on every item.
    private static int IndexOf(ReadOnlySpan<FieldSlot> slots, FieldSlot slot)
    {
        for (int i = 0; i < slots.Length; i++)
        {
            if (ReferenceEquals(slots[i], slot)) return i;
        }

        return -1;
    }

    /// <summary>A copy that shares only card objects; the AI skips the log.</summary>
    public GameState Clone(bool includeLog) => new(this, includeLog);
}
