/*
 * Fades a wash and its label in and out by whose turn it is. Build creates the object invisible
 * and records the label's resting look; Update, idle until Engine is set, moves the group's alpha
 * towards its target and lets the label breathe through a sine on spacing and opacity.
 * _lastSpacingKey links the two states, telling what was last written to the label.
 */
using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Hud;

/// <summary>A blue-grey wash over the lower half of its canvas, with a breathing "OPPONENT TURN", while the opponent acts.</summary>
public sealed class OpponentTurnDim : Component
{
    public const float LabelPulseHz = 0.55f, LabelSpacingDelta = 3.5f, LabelAlphaDelta = 0.18f;

    public CanvasGroup? Group;
    public Image? Wash;
    public TextLabel? Label;
    public DuelEngine? Engine;
    public int LocalIdx;
    public float TargetAlpha = 0.45f;
    public float FadeSpeed = 6;

    private float _restSpacing;
    private float _restAlpha;
    /// <summary>
    /// Holds the last spacing in quarter units; int.MinValue means nothing written yet,
    /// int.MaxValue that the resting look is in place.
    /// </summary>
    private int _lastSpacingKey = int.MinValue;

    public static OpponentTurnDim Build(Transform parent)
    {
        var go = new GameObject("OpponentTurnDim", parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0.5f);
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        var group = go.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        // The wash covers the lower half of its parent, so it must let presses through to what
        // lies beneath.
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var wash = go.AddComponent<Image>();
        wash.Color = new Color(0.2f, 0.3f, 0.45f, 0.3f);
        wash.RaycastTarget = false;
        var labelGo = new GameObject("Label", go.Transform);
        var lrt = labelGo.AddComponent<RectTransform>();
        lrt.AnchorMin = new Vector2(0, 1);
        lrt.AnchorMax = Vector2.One;
        lrt.Pivot = new Vector2(0.5f, 1);
        lrt.SizeDelta = new Vector2(0, 60);
        lrt.AnchoredPosition = new Vector2(0, -20);
        var label = labelGo.AddComponent<TextLabel>();
        label.Text = Localization.T("duel_opponent_turn", "OPPONENT TURN");
        label.FontSize = 36;
        label.FontStyle = FontStyles.Bold;
        label.Alignment = TextAlignment.Middle;
        label.Color = new Color(1, 1, 1, 0.72f);
        label.CharacterSpacing = 12;
        label.RaycastTarget = false;
        var dim = go.AddComponent<OpponentTurnDim>();
        dim.Group = group;
        dim.Wash = wash;
        dim.Label = label;
        // Taken from the label after styling, so a new spacing or opacity set above carries over
        // to the pulse and the reset.
        dim._restSpacing = label.CharacterSpacing;
        dim._restAlpha = label.Color.A;
        return dim;
    }

    protected override void Update()
    {
        if (Engine is null || Group is null) return;
        var st = Engine.State;
        // Assumes exactly two players, numbered 0 and 1. Before the start and after the end it is
        // nobody's turn.
        var oppTurn = st.Phase is not DuelPhase.NotStarted and not DuelPhase.GameOver && st.ActivePlayer == 1 - LocalIdx;
        var target = oppTurn ? TargetAlpha : 0;
        // Unscaled time keeps the fade going at the same speed when game time is slowed or
        // stopped. At 6 per second, 0.45 takes about 0.075 s.
        var step = FadeSpeed * Time.UnscaledDeltaTime;
        var a = Group.Alpha;
        // The limits stop the step at the target, so the alpha does not swing around it.
        Group.Alpha = a < target ? MathF.Min(target, a + step) : MathF.Max(target, a - step);
        if (Label is null) return;
        if (oppTurn && Group.Alpha > 0.01f && MotionPrefs.Animations)
        {
            var s = MathF.Sin(Time.UnscaledTime * LabelPulseHz * 2 * MathF.PI);
            // Rounding to quarter units means the spacing is written only when it visibly changes,
            // not on every frame. Around 12 it runs from 8.5 to 15.5, keys 34 to 62.
            var key = (int)MathF.Round((_restSpacing + LabelSpacingDelta * s) * 4, MidpointRounding.ToEven);
            if (key != _lastSpacingKey)
            {
                _lastSpacingKey = key;
                Label.CharacterSpacing = key / 4f;
            }

            // Opacity is written each frame and swings between 0.54 and 0.90 around the resting
            // 0.72.
            Label.Color = Label.Color with { A = Math.Clamp(_restAlpha + LabelAlphaDelta * s, 0, 1) };
        }
        else if (_lastSpacingKey != int.MaxValue)
        {
            // Marks the reset as done so it runs once per pause. No real key equals this value, so
            // the next pulse writes its spacing straight away.
            _lastSpacingKey = int.MaxValue;
            Label.CharacterSpacing = _restSpacing;
            Label.Color = Label.Color with { A = _restAlpha };
        }
    }
}
