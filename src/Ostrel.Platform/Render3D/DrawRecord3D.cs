namespace Ostrel.Platform.Render3D;

/// <summary>One drawn mesh as the headless device recorded it, in draw order.</summary>
public sealed record DrawRecord3D(
    string Camera,
    string? Target,
    string Object,
    string Material,
    string Shader,
    int Queue,
    int SortingOrder,
    float Depth,
    int Triangles);
