using System.Runtime.InteropServices;
using System.Text;

namespace Ostrel.Game.State;

/// <summary>What stands at a slice's path, looked at without following a link.</summary>
public enum SliceFileKind
{
    Missing,
    Regular,
    Folder,

    /// <summary>A symbolic link, whatever it points to: a save is never read through one.</summary>
    Link,

    /// <summary>A pipe, device or socket: opening one can block for good or never end.</summary>
    Special,
}

/// <summary>
/// Reads save files only when they are plain files, and never more than a cap: a pipe at a
/// slice's path would block the start for good and a link to a device would never end.
/// </summary>
public static class SliceFile
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxIno = 0x100;
    private const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeFolder = 0x4000, TypeLink = 0xA000;

    // Linux's statx has one layout on every architecture, unlike stat.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirFd, string path, int flags, uint mask, byte[] buffer);

    private static bool _noStatx;

    /// <summary>The kind of what stands at the path; a link is not followed.</summary>
    public static SliceFileKind Inspect(string path) => Inspect(path, out _);

    private static SliceFileKind Inspect(string path, out (ulong Ino, ulong Dev) identity)
    {
        if (TryStatx(AtFdCwd, path, AtSymlinkNoFollow, out var mode, out identity, out var missing))
        {
            return (mode & TypeMask) switch
            {
                TypeRegular => SliceFileKind.Regular,
                TypeFolder => SliceFileKind.Folder,
                TypeLink => SliceFileKind.Link,
                _ => SliceFileKind.Special,
            };
        }

        if (missing) return SliceFileKind.Missing;
        // Without statx (other systems) the runtime's own view: links and folders it can tell.
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) return SliceFileKind.Link;
        if (Directory.Exists(path)) return SliceFileKind.Folder;
        return info.Exists ? SliceFileKind.Regular : SliceFileKind.Missing;
    }

    /// <summary>
    /// The file's text when it is a plain file of at most <paramref name="maxBytes"/> bytes; else
    /// false and why. The cap holds while reading, whatever size the file reports.
    /// </summary>
    public static bool TryReadText(string path, long maxBytes, out string text, out string error)
    {
        text = string.Empty;
        var kind = Inspect(path, out var looked);
        if (kind != SliceFileKind.Regular)
        {
            error = Describe(kind);
            return false;
        }

        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            // The path may have changed between the look and the open: the open file must be the plain file looked at.
            if (!IsSameRegularFile(fs, looked))
            {
                error = "the file changed into something other than a plain file while it was opened";
                return false;
            }

            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > maxBytes)
                {
                    error = string.Format(System.Globalization.CultureInfo.InvariantCulture, "the file holds more than {0} bytes, over the limit", maxBytes);
                    return false;
                }
            }

            buffer.Position = 0;
            using var reader = new StreamReader(buffer, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
            error = string.Empty;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = ex.Message;
            return false;
        }
    }

    public static string Describe(SliceFileKind kind) => kind switch
    {
        SliceFileKind.Missing => "the file is missing",
        SliceFileKind.Folder => "a folder stands where the file should be",
        SliceFileKind.Link => "a link stands where the file should be",
        SliceFileKind.Special => "a pipe, device or socket stands where the file should be",
        _ => "the file is a plain file",
    };

    private static bool IsSameRegularFile(FileStream fs, (ulong Ino, ulong Dev) looked)
    {
        if (!fs.CanSeek) return false;
        var fd = (int)fs.SafeFileHandle.DangerousGetHandle();
        if (!TryStatx(fd, string.Empty, AtEmptyPath, out var mode, out var opened, out _)) return true;
        return (mode & TypeMask) == TypeRegular && opened == looked;
    }

    private static bool TryStatx(int dirFd, string path, int flags, out int mode, out (ulong Ino, ulong Dev) identity, out bool missing)
    {
        mode = 0;
        identity = default;
        missing = false;
        if (_noStatx || !OperatingSystem.IsLinux()) return false;
        var buffer = new byte[256];
        try
        {
            if (Statx(dirFd, path, flags, StatxType | StatxIno, buffer) != 0)
            {
                const int ENOENT = 2, ENOTDIR = 20;
                var errno = Marshal.GetLastPInvokeError();
                missing = errno is ENOENT or ENOTDIR;
                return false;
            }
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            _noStatx = true;
            return false;
        }

        mode = BitConverter.ToUInt16(buffer, 28);
        // stx_ino, then stx_dev_major and stx_dev_minor.
        identity = (BitConverter.ToUInt64(buffer, 32), ((ulong)BitConverter.ToUInt32(buffer, 136) << 32) | BitConverter.ToUInt32(buffer, 140));
        return true;
    }
}
