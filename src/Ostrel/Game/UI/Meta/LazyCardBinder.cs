using System.Numerics;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Hand;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta;

/// <summary>
/// Binds the card views of a scrolling grid only once they come near its viewport, so a grid of
/// every card renders faces and loads art for the few rows on screen instead of all of them.
/// </summary>
public sealed class LazyCardBinder : Component
{
    private readonly List<(UICardView View, CardSO Card)> _pending = new();
    private RectTransform? _viewport;
    private int _readyFrame;

    /// <summary>How far beyond the viewport, in viewport heights, a card is bound ahead of time.</summary>
    public float Lookahead { get; set; } = 0.5f;

    public int PendingCount => _pending.Count;

    public static LazyCardBinder On(ScrollRect scroll)
    {
        var b = scroll.GameObject.GetComponent<LazyCardBinder>() ?? scroll.GameObject.AddComponent<LazyCardBinder>();
        b._viewport = scroll.Viewport;
        return b;
    }

    public void Clear() => _pending.Clear();

    /// <summary>Queues a view; it shows a plain face until it is bound.</summary>
    public void Add(UICardView view, CardSO card)
    {
        if (view.Snapshot is not null) view.Snapshot.Color = ThemeTokens.SurfaceDeep;
        _pending.Add((view, card));
        // New cells get their places in the layout at the end of the coming frame; look at them after it.
        _readyFrame = Time.FrameCount + 2;
    }

    protected override void LateUpdate()
    {
        if (_pending.Count == 0 || Time.FrameCount < _readyFrame || _viewport is null || !_viewport.IsAlive) return;
        Span<Vector3> c = stackalloc Vector3[4];
        _viewport.GetWorldCorners(c);
        float bottom = c[0].Y, top = c[1].Y;
        var margin = (top - bottom) * Lookahead;
        bottom -= margin;
        top += margin;
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var (view, card) = _pending[i];
            if (!view.IsAlive || view.Rt is null)
            {
                _pending.RemoveAt(i);
                continue;
            }

            view.Rt.GetWorldCorners(c);
            if (c[1].Y < bottom || c[0].Y > top) continue;
            view.Bind(card);
            _pending.RemoveAt(i);
        }
    }
}
