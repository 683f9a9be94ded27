using System.Numerics;
using Ostrel.Game.UI;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Hud;

/// <summary>
/// The duel HUD's combat buttons: ability and defend for the selected unit, cancel for the
/// attacker selection and the direct attack on the opponent. Each starts hidden; its action is
/// whatever the owner wires to it.
/// </summary>
public sealed class HudOverlay : Component
{
    public const int SortOrder = 20;

    private Button? _ability, _defend, _cancelAttacker, _directAttack;

    public Action? OnAbility, OnDefend, OnCancelAttacker, OnDirectAttack;

    public Canvas? Canvas { get; private set; }

    public Button? AbilityButton => _ability;

    public Button? DefendButton => _defend;

    public Button? CancelAttackerButton => _cancelAttacker;

    public Button? DirectAttackButton => _directAttack;

    public static HudOverlay Build(Transform? parent)
    {
        var go = new GameObject("HudOverlay", parent);
        var hud = go.AddComponent<HudOverlay>();
        hud.Canvas = OverlayCanvas.Create(go, SortOrder);
        hud._directAttack = hud.MakeButton("DIRECT ATTACK", new Vector2(0, 230), new Vector2(520, 100), ThemeTokens.Danger, () => hud.OnDirectAttack?.Invoke());
        hud._ability = hud.MakeButton("ABILITY", new Vector2(-330, 110), new Vector2(300, 90), ThemeTokens.ToxicGreenBright, () => hud.OnAbility?.Invoke());
        hud._defend = hud.MakeButton("DEFEND", new Vector2(330, 110), new Vector2(300, 90), ThemeTokens.Info, () => hud.OnDefend?.Invoke());
        hud._cancelAttacker = hud.MakeButton("CANCEL", new Vector2(0, 110), new Vector2(300, 90), ThemeTokens.TextSecondary, () => hud.OnCancelAttacker?.Invoke());
        return hud;
    }

    private Button MakeButton(string label, Vector2 at, Vector2 size, Color accent, Action onClick)
    {
        var rt = OverlayCanvas.Place(OverlayCanvas.Node(Transform, "Btn_" + label), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), at, size);
        var img = OverlayCanvas.Image(rt, new Color(0.04f, 0.04f, 0.06f, 0.94f), raycast: true);
        Chrome.Apply(img, size.Y / 2, ThemeTokens.E3, accent);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.Navigation = false;
        b.Colors = UiBuilder.MultiplierBlock(accent);
        b.OnClick.AddListener(onClick);
        rt.GameObject.AddComponent<ButtonPressFeedback>();
        OverlayCanvas.Text(OverlayCanvas.Stretched(rt.Transform, "Label"), label, 34, accent, TextAlignment.Middle, FontStyles.Bold, 4);
        rt.GameObject.SetActive(false);
        return b;
    }

    public void SetBrawlActionButtons(bool canAbility, bool canDefend)
    {
        _ability?.GameObject.SetActive(canAbility);
        _defend?.GameObject.SetActive(canDefend);
    }

    public void SetCancelAttackerVisible(bool visible) => _cancelAttacker?.GameObject.SetActive(visible);

    public void SetDirectAttackTargetVisible(bool visible) => _directAttack?.GameObject.SetActive(visible);
}
