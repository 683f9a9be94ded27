/*
 * Colours one slot tile through its renderer's material. SetHighlightState picks a target colour
 * and starts a short tween towards it; once that has finished, Update takes over and pulses the
 * Active and Occupied states, while Legal holds steady. Breathing is a separate flag that shows
 * only in the None state. Tween and pulse write the same material, so Update leaves Active and
 * Occupied tiles alone while a tween runs.
 */
using System.Collections;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.App;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel;

public sealed partial class DuelController
{
    /// <summary>Lights one of the local player's slot tiles: legal, active (drop target) or occupied, with a short colour tween.</summary>
    public sealed class P0SlotMarker : Component
    {
        public enum HighlightState
        {
            None = 0,
            Legal = 1,
            Active = 2,
            Occupied = 3,
        }

        public static readonly Color RestColor = new(0.72f, 0.8f, 0.9f, 1);

        public int SlotIndex;
        public Color BaseColor = RestColor;
        public Color HighlightColor = ThemeTokens.DuelTargetGreen;
        public Color OccupiedColor = ThemeTokens.DuelOccupiedRed;

        private Sequence? _tween;
        private HighlightState _state;
        /// <summary>
        /// Centre colour of the pulse in Update, kept apart from the material's colour because the
        /// pulse overwrites that one each frame.
        /// </summary>
        private Color _targetEmission = new(0, 0, 0, 1);
        private MeshRenderer? _mr;
        private bool _breathing;

        public HighlightState State => _state;

        public bool Breathing => _breathing;

        public bool Tweening => _tween is { IsRunning: true };

        protected override void Awake() => _mr = GetComponent<MeshRenderer>();

        public void SetHighlightState(HighlightState state)
        {
            // Drag moves repeat the same state many times; without this return each call would
            // restart the tween.
            if (state == _state) return;
            // Stored before the material check, so the state is remembered even when there is
            // nothing to paint.
            _state = state;
            _mr ??= GetComponent<MeshRenderer>();
            var mat = _mr?.SharedMaterial;
            if (mat is null) return;
            // The old tween must stop first, or two would write the material in turn.
            StopSequence(_tween);
            var target = state switch
            {
                HighlightState.Legal => UiBuilder.Lerp(BaseColor, HighlightColor, 0.55f),
                HighlightState.Active => HighlightColor,
                HighlightState.Occupied => OccupiedColor,
                _ => BaseColor,
            };
            _targetEmission = target;
            _tween = StartSequence(TweenColor(mat, target));
        }

        public void SetHighlighted(bool on) => SetHighlightState(on ? HighlightState.Active : HighlightState.None);

        public void SetBreathing(bool on)
        {
            if (on == _breathing) return;
            _breathing = on;
            // Puts back the resting colour, since the last breath may have left the tile part-way
            // to the highlight. A lit state or a running tween sets its own colour and is left
            // alone.
            if (!on && _state == HighlightState.None && !Tweening) PaintMat(_mr?.SharedMaterial, BaseColor);
        }

        /// <summary>Writes a colour to the tile's material, always opaque.</summary>
        public static void PaintMat(Material? mat, Color c)
        {
            if (mat is null) return;
            var opaque = c with { A = 1 };
            mat.Color = opaque;
            if (mat.HasProperty("_BaseColor")) mat.SetColor("_BaseColor", opaque);
            if (mat.HasProperty("_EmissionColor")) mat.SetColor("_EmissionColor", opaque);
        }

        public IEnumerator TweenColor(Material? mat, Color target)
        {
            if (mat is null) yield break;
            // Starting from the colour now on the material lets a tween that replaces another
            // carry on without a jump.
            var start = mat.Color;
            var elapsed = 0f;
            while (elapsed < 0.12f)
            {
                elapsed += Time.UnscaledDeltaTime;
                var a = Math.Clamp(elapsed / 0.12f, 0f, 1f);
                // Cubic ease-out: halfway through, a is 0.5 and the blend is already 1 - 0.125 =
                // 0.875. Unscaled time keeps the 0.12 seconds independent of the game's time
                // scale.
                PaintMat(mat, UiBuilder.Lerp(start, target, 1 - (1 - a) * (1 - a) * (1 - a)));
                yield return null;
            }

            PaintMat(mat, target);
            _tween = null;
        }

        protected override void Update()
        {
            var intensity = MotionPrefs.FxIntensity;
            var mat = _mr?.SharedMaterial;
            // At near-zero effect intensity both pulses stop and the tile keeps its last painted
            // colour; the state tweens still run.
            if (intensity <= 0.001f || mat is null) return;
            var f = Math.Clamp(intensity, 0f, 1f);
            var t = Time.GameTime;
            if (_state is HighlightState.Active or HighlightState.Occupied)
            {
                if (Tweening) return;
                // One cycle per second of game time; at full intensity the brightness factor
                // swings between 0.8 and 1.2.
                var k = 1 + 0.2f * f * MathF.Sin(2 * MathF.PI * t);
                PaintMat(mat, new Color(_targetEmission.R * k, _targetEmission.G * k, _targetEmission.B * k, 1));
            }
            else if (_state == HighlightState.None && _breathing)
            {
                // Maps the sine to 0 to 1 over a two-second cycle. At t = 0.5 it peaks at 1, and
                // full intensity then mixes in half of the highlight colour.
                var c = (MathF.Sin(MathF.PI * t) + 1) / 2;
                PaintMat(mat, UiBuilder.Lerp(BaseColor, HighlightColor, 0.5f * f * c));
            }
        }
    }
}
