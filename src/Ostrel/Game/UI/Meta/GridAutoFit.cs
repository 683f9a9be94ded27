/*
 * Sets the cell size of a GridLayoutGroup from the current width of its rectangle. Apply runs on
 * enable, on start and in each LateUpdate, so it follows width changes without an event, and it
 * leaves early when its inputs match the last pass.
 */
using System.Numerics;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta;

/// <summary>Fits the cells of the grid on its object to the width: a column count, a height-to-width aspect and a minimum cell width.</summary>
public sealed class GridAutoFit : Component
{
    private GridLayoutGroup? _grid;
    private RectTransform? _rt;
    /// <summary>
    /// The -1 values match no positive width, so the first pass with a laid-out rectangle goes
    /// through.
    /// </summary>
    private float _lastW = -1;
    private int _lastCols = -1;
    private float _lastAspect = -1;

    public int Columns { get; set; } = 5;

    public float Aspect { get; set; } = 1.4f;

    public float MinCellWidth { get; set; } = 80;

    protected override void Awake()
    {
        _grid = GameObject.GetComponent<GridLayoutGroup>();
        _rt = GameObject.GetComponent<RectTransform>();
    }

    protected override void OnEnable() => Apply();

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b));

    /// <summary>
    /// Padding and the gaps between columns come off the width before it is divided. With width
    /// 500, no padding, spacing 10 and 5 columns, a cell is (500 - 40) / 5 = 92 wide and 92 * 1.4 =
    /// 128.8 high. At width 300 the result is 52, so the minimum of 80 wins and the row becomes
    /// wider than the rectangle.
    /// </summary>
    public void Apply()
    {
        _grid ??= GameObject.GetComponent<GridLayoutGroup>();
        _rt ??= GameObject.GetComponent<RectTransform>();
        if (_grid is null || _rt is null) return;
        var w = _rt.Size.X;
        if (w <= 0) return;
        if (Near(w, _lastW) && Columns == _lastCols && Near(Aspect, _lastAspect)) return;
        _lastW = w;
        _lastCols = Columns;
        _lastAspect = Aspect;
        var cols = Math.Max(1, Columns);
        var cell = MathF.Max(MinCellWidth, (w - _grid.Padding.Left - _grid.Padding.Right - _grid.Spacing.X * (cols - 1)) / cols);
        _grid.CellSize = new Vector2(cell, Aspect * cell);
    }
}
