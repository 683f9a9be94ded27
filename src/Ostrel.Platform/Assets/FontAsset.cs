using System.IO.MemoryMappedFiles;

namespace Ostrel.Platform.Assets;

/// <summary>
/// A TTF/OTF font file; the renderer makes device fonts from it at the sizes it needs. A font read
/// from disk is mapped rather than copied: a glyph touches only its own pages of the file, and the
/// system may drop those again, so a 4.6 MB CJK face costs what its drawn glyphs cost.
/// </summary>
public sealed unsafe class FontAsset
{
    private readonly byte[]? _bytes;
    private readonly MemoryMappedFile? _map;
    private readonly MemoryMappedViewAccessor? _view;
    private readonly byte* _mapped;

    public FontAsset(string name, byte[] data, string extension)
    {
        Name = name;
        _bytes = data ?? throw new ArgumentNullException(nameof(data));
        Length = data.Length;
        Extension = extension;
        GC.SuppressFinalize(this);
    }

    private FontAsset(string name, string extension, MemoryMappedFile map, MemoryMappedViewAccessor view, int length)
    {
        Name = name;
        Extension = extension;
        _map = map;
        _view = view;
        Length = length;
        byte* p = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        _mapped = p + view.PointerOffset;
    }

    ~FontAsset()
    {
        if (_view is null) return;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _map!.Dispose();
    }

    /// <summary>Maps a font file read-only; a file that cannot be mapped (empty, special) is read whole instead.</summary>
    public static FontAsset FromFile(string name, string file)
    {
        var ext = Path.GetExtension(file);
        var length = new FileInfo(file).Length;
        if (length is > 0 and <= int.MaxValue)
        {
            MemoryMappedFile? map = null;
            try
            {
                map = MemoryMappedFile.CreateFromFile(file, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
                var view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
                return new FontAsset(name, ext, map, view, (int)length);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                map?.Dispose();
            }
        }

        return new FontAsset(name, File.ReadAllBytes(file), ext);
    }

    public string Name { get; }

    /// <summary>The file's bytes; valid while this asset is alive.</summary>
    public ReadOnlySpan<byte> Data => _bytes ?? new ReadOnlySpan<byte>(_mapped, Length);

    public int Length { get; }

    /// <summary>True when the bytes are mapped from the file instead of held on the managed heap.</summary>
    public bool IsMapped => _view is not null;

    public string Extension { get; }

    internal object? DeviceData { get; set; }
}
