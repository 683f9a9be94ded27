using System.Numerics;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.UI;

/// <summary>Draws a tinted copy of its graphic's own mesh at an offset, below it.</summary>
public class Shadow : Component, IMeshModifier
{
    private Color _effectColor = new(0, 0, 0, 0.5f);
    private Vector2 _distance = new(1, -1);

    public Color EffectColor { get => _effectColor; set { _effectColor = value; Dirty(); } }

    public Vector2 EffectDistance { get => _distance; set { _distance = value; Dirty(); } }

    /// <summary>Multiplies the effect's alpha by the graphic's own vertex alpha.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    private void Dirty() => GameObjectOrNull?.GetComponent<Graphic>()?.SetVerticesDirty();

    protected override void OnEnable() => Dirty();

    protected override void OnDisable() => Dirty();

    protected override void OnDestroy() => Dirty();

    public virtual void ModifyMesh(UiMesh mesh) => AddCopy(mesh, _distance);

    /// <summary>Puts a copy of the graphic's original vertices, shifted, under everything drawn so far.</summary>
    protected void AddCopy(UiMesh mesh, Vector2 offset)
    {
        var original = UiMeshOps.OriginalCount(mesh);
        UiMeshOps.PrependCopy(mesh, original, offset, _effectColor, UseGraphicAlpha);
    }
}
