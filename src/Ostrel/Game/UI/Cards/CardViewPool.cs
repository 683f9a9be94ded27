/*
 * Recycles card views so that the board need not build a new face tree for each card. Acquire
 * takes a live idle view, resets its transform and state and binds it, or has CardFactory spawn
 * one; Release strips the view's attachments and parks it under an inactive root. The static stack
 * and root are shared by all callers.
 */
using System.Numerics;
using Ostrel.Game.Data;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.UI.Cards;

/// <summary>The pool of card views the duel board acquires and releases; idle views wait under a hidden root kept across scenes.</summary>
public static class CardViewPool
{
    private static Transform? _root;
    private static readonly Stack<CardView> _free = new();

    public static int IdleCount => _free.Count;

    public static Transform Root()
    {
        // A root that has been destroyed is replaced by a new one on the next call.
        if (_root is not null && _root.GameObject.IsAlive) return _root;
        var go = new GameObject("CardViewPool");
        GameObject.DontDestroyOnLoad(go);
        go.SetActive(false);
        return _root = go.Transform;
    }

    public static CardView Acquire(Transform? parent, CardSO? source, bool fieldMode, bool snapshotMode)
    {
        CardView? view = null;
        // Views can be destroyed while they wait, so dead ones are popped and dropped until a live
        // one turns up.
        while (_free.Count > 0)
        {
            var v = _free.Pop();
            if (v.IsAlive) { view = v; break; }
        }

        if (view is null) return CardFactory.Spawn(parent, source, fieldMode, snapshotMode);
        var t = view.Transform;
        t.SetParent(parent, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        view.GameObject.Name = "Card_" + (string.IsNullOrEmpty(source?.id) ? "blank" : source.id);
        view.GameObject.SetActive(true);
        view.ResetSortingOverrides();
        if (source is not null) view.Bind(source, fieldMode, snapshotMode);
        // Board states are cleared after the bind, so they end neutral whatever the last use left.
        view.SetSelected(false);
        view.SetFaceDown(false);
        view.SetSpent(false);
        view.SetDefending(false);
        view.SetSummonSick(false);
        view.SetTargetDimmed(false);
        view.SetValidTarget(false);
        return view;
    }

    /// <summary>
    /// Call once per acquired view: a second push would hand the same view to two owners.
    /// </summary>
    public static void Release(CardView? view)
    {
        if (view is null || !view.IsAlive) return;
        var go = view.GameObject;
        // Context tags, hover behaviours: whatever the last use added goes.
        var parts = go.GetComponents<ICardViewAttachment>();
        // Removed at once, not at the end of the frame, because the view can be acquired again
        // straight away.
        foreach (var part in parts) GameObject.DestroyImmediate((Component)part);
        view.SetSelected(false);
        view.SetSpent(false);
        view.Transform.SetParent(Root(), false);
        go.SetActive(false);
        _free.Push(view);
    }

    /// <summary>Engine start: forget the root (left alone) and empty the stack.</summary>
    internal static void ResetStatics()
    {
        _root = null;
        _free.Clear();
    }
}
