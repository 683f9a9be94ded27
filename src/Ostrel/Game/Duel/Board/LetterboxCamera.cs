/*
 * Fits the main camera's viewport to TargetAspect and keeps a second camera behind it to paint
 * what is left over. Awake finds the camera, creates the clear camera and runs Apply; Update then
 * copies the background colour each frame but refits only when the screen size changes. The clear
 * camera is owned here, so OnDestroy destroys it.
 */
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Duel.Board;

/// <summary>Keeps the duel camera at a 9:16 picture on any screen, with a clear camera behind it filling the bars.</summary>
public sealed class LetterboxCamera : Component
{
    public float TargetAspect = 0.5625f;

    private Camera? _cam;
    private Camera? _clearCam;
    private int _lastW;
    private int _lastH;

    public Camera? ClearCamera => _clearCam;

    protected override void Awake()
    {
        _cam = GetComponent<Camera>();
        EnsureClearCamera();
        Apply();
    }

    protected override void Update()
    {
        if (_cam is not null && _clearCam is not null) _clearCam.BackgroundColor = _cam.BackgroundColor;
        if (Screen.Width != _lastW || Screen.Height != _lastH) Apply();
    }

    protected override void OnDestroy()
    {
        if (_clearCam is not null) GameObject.Destroy(_clearCam.GameObject);
        _clearCam = null;
    }

    private void EnsureClearCamera()
    {
        if (_clearCam is not null || _cam is null) return;
        var go = new GameObject("LetterboxClear", Transform);
        _clearCam = go.AddComponent<Camera>();
        _clearCam.CullingMask = 0;
        _clearCam.ClearFlags = CameraClearFlags.SolidColor;
        _clearCam.BackgroundColor = _cam.BackgroundColor;
        _clearCam.Rect = new RectF(0, 0, 1, 1);
        _clearCam.Depth = _cam.Depth - 1;
        _clearCam.Orthographic = true;
    }

    /// <summary>Fits the viewport to the screen's size now.</summary>
    public void Apply()
    {
        // The size is stored before the null check, so without a camera Update does not call Apply
        // again each frame.
        _lastW = Screen.Width;
        _lastH = Screen.Height;
        if (_cam is null) return;
        var screenAspect = _lastW / (float)Math.Max(_lastH, 1);
        // A 1920×1080 screen gives x = 0.5625 / 1.778 ≈ 0.316, so the picture is 0.316 wide from
        // 0.342; 1080×2400 gives 1.25, so it is 0.8 high from 0.1.
        var x = TargetAspect / screenAspect;
        var rect = x < 1 ? new RectF((1 - x) / 2, 0, x, 1) : new RectF(0, (1 - 1 / x) / 2, 1, 1 / x);
        _cam.Rect = rect;
        if (_clearCam is null) return;
        _clearCam.Depth = _cam.Depth - 1;
        _clearCam.GameObject.SetActive(rect.Width < 0.999f || rect.Height < 0.999f);
    }
}
