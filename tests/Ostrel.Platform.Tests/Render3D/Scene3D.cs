/*
 * Builds cameras and quads for the 3D tests, samples rendered images and finds the game's resource
 * folder. TextureCamera builds on Camera and adds a square render target, so tests can turn world
 * positions into image fractions by hand. Pixel then reads such a fraction back from the image.
 */
using System.Numerics;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Tests.Render3D;

/// <summary>Small builders for 3D test scenes.</summary>
internal static class Scene3D
{
    /// <summary>
    /// Without a target texture the camera draws to the window. The method shares its name with the
    /// component, but as a type argument below the name can only mean the type.
    /// </summary>
    public static Camera Camera(Vector3 position, Vector3 euler = default, string name = "Camera")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    /// <summary>An orthographic camera 10 units behind the origin seeing 2 x 2 units into a texture.</summary>
    public static Camera TextureCamera(int size = 32, string name = "TexCam")
    {
        var cam = Camera(new Vector3(0, 0, -10), name: name);
        cam.Orthographic = true;
        // This is half the view height, so 1 shows 2 units; the square target makes the width the
        // same.
        cam.OrthographicSize = 1;
        cam.NearClip = 0.1f;
        cam.FarClip = 100;
        // Undrawn pixels keep alpha 0, which lets tests tell them from drawn black.
        cam.BackgroundColor = Color.Clear;
        cam.TargetTexture = new RenderTexture(size, size, 24, name + "Target");
        return cam;
    }

    public static MeshRenderer Quad(string name, Vector3 position, Color color, string shader = BuiltinShaders.UnlitColor, float size = 1, bool doubleSided = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Quad(size, size, doubleSided);
        // Each quad gets a new material, so changing one does not recolour another. The shader
        // name must be a known one, as the lookup gives null otherwise.
        r.SharedMaterial = new Material(Shader.Find(shader)!, name + "Mat") { Color = color };
        return r;
    }

    public static (byte R, byte G, byte B, byte A) Pixel(Ostrel.Platform.Assets.ImageData image, float u, float v)
    {
        // u right, v up over the image; rows are stored top first.
        var x = Math.Min(image.Width - 1, (int)(u * image.Width));
        var y = Math.Min(image.Height - 1, (int)((1 - v) * image.Height));
        var i = (y * image.Width + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }

    public static string GameResources()
    {
        // Climbs from the test binaries towards the drive root and takes the first folder that
        // matches, so it does not depend on how deep the build output lies.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Ostrel", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }

        throw new DirectoryNotFoundException("src/Ostrel/Resources not found above the test binaries.");
    }
}
