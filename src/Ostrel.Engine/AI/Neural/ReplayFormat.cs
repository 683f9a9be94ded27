using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Ostrel.Engine.AI.Neural;

/// <summary>
/// The "OSTR" self-play replay file: version 1 without policy targets, version 2 with them.
/// The engine does no file I/O itself: callers hand in the stream (tools open the file).
/// </summary>
public static class ReplayFormat
{
    /// <summary>The bytes "OSTR" read as a little-endian 32-bit integer.</summary>
    public const uint MagicLE = 0x5254534F;

    public const ushort Version = 1;

    public const ushort VersionAlphaZero = 2;

    private const int EncodingDim = StateEncoder.EncodingDimension;
    private const int ActionSpace = ActionEncoder.ActionSpaceSize;
    private const int MaskBytes = ActionEncoder.LegalMaskBytes;

    // Masks up to this size are read in one piece; larger ones grow with the bytes actually present,
    // so a header claiming a gigantic mask cannot force a gigantic allocation.
    private const int DirectMaskLimit = 4096;

    /// <summary>Writes version 1 (no policy targets). The stream stays open; on error it holds what was written so far.</summary>
    public static void Write(Stream output, IEnumerable<Replay?>? replays) => WriteVersion(output, replays, Version);

    /// <summary>Writes version 2 (89-float policy target after every sample).</summary>
    public static void WriteAlphaZero(Stream output, IEnumerable<Replay?>? replays) => WriteVersion(output, replays, VersionAlphaZero);

    /// <summary>
    /// Reads replays lazily, one game per step. <paramref name="open"/> is called at the first step and
    /// the stream it gives is disposed when the sequence ends or is abandoned.
    /// Throws <see cref="InvalidDataException"/> for a foreign or incompatible header and
    /// <see cref="EndOfStreamException"/> for a file that ends early.
    /// </summary>
    public static IEnumerable<Replay> Read(Func<Stream> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        return ReadIterator(open);
    }

    private static void WriteVersion(Stream output, IEnumerable<Replay?>? replays, ushort version)
    {
        ArgumentNullException.ThrowIfNull(output);
        var list = new List<Replay>();
        if (replays is not null)
        {
            foreach (Replay? r in replays)
            {
                if (r is not null)
                {
                    list.Add(r);
                }
            }
        }

        using var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        w.Write(MagicLE);
        w.Write(version);
        w.Write((uint)EncodingDim);
        w.Write((uint)ActionSpace);
        w.Write((uint)MaskBytes);
        w.Write((uint)list.Count);

        Span<byte> mask = stackalloc byte[MaskBytes];
        ReadOnlySpan<byte> reserved = [0, 0, 0, 0, 0];
        foreach (Replay replay in list)
        {
            List<ReplaySample>? samples = replay.Samples;
            w.Write((uint)(samples?.Count ?? 0));
            w.Write(replay.GameSeed);
            w.Write(replay.WinnerPlayer);
            w.Write(replay.FinalTurn);
            w.Write(reserved);
            if (samples is null)
            {
                continue;
            }

            foreach (ReplaySample? sample in samples)
            {
                float[]? tensor = sample?.StateTensor;
                int length = tensor?.Length ?? 0;
                if (tensor is null || length != EncodingDim)
                {
                    throw new InvalidDataException(string.Format(
                        CultureInfo.InvariantCulture, "ReplaySample tensor length {0} != header dim {1}", length, EncodingDim));
                }

                foreach (float f in tensor)
                {
                    w.Write(f);
                }

                w.Write(sample!.ChosenActionId);
                mask.Clear();
                byte[]? m = sample.LegalActionMask;
                if (m is not null)
                {
                    m.AsSpan(0, Math.Min(m.Length, MaskBytes)).CopyTo(mask);
                }

                w.Write(mask);
                w.Write(sample.TurnNumber);
                w.Write(sample.ActivePlayer);
                w.Write((byte)0);
                if (version == VersionAlphaZero)
                {
                    float[]? target = sample.PolicyTarget;
                    bool ok = target is not null && target.Length == ActionSpace;
                    for (int i = 0; i < ActionSpace; i++)
                    {
                        w.Write(ok ? target![i] : 0f);
                    }
                }
            }
        }
    }

    private static IEnumerable<Replay> ReadIterator(Func<Stream> open)
    {
        using Stream s = open();
        var buf = new byte[4 * Math.Max(EncodingDim, ActionSpace)];

        uint magic = ReadUInt32(s, buf);
        if (magic != MagicLE)
        {
            throw new InvalidDataException(string.Format(
                CultureInfo.InvariantCulture, "Bad magic: 0x{0:X8} (expected 0x{1:X8})", magic, MagicLE));
        }

        ushort version = ReadUInt16(s, buf);
        if (version == 0 || version > VersionAlphaZero)
        {
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "Unsupported version: {0}", version));
        }

        bool hasPolicy = version == VersionAlphaZero;
        uint dim = ReadUInt32(s, buf);
        uint actions = ReadUInt32(s, buf);
        uint maskBytes = ReadUInt32(s, buf);
        uint gameCount = ReadUInt32(s, buf);
        if (dim != EncodingDim)
        {
            throw new InvalidDataException(string.Format(
                CultureInfo.InvariantCulture, "Encoding dim mismatch: file={0}, current={1}", dim, EncodingDim));
        }

        if (actions != ActionSpace)
        {
            throw new InvalidDataException(string.Format(
                CultureInfo.InvariantCulture, "Action space mismatch: file={0}, current={1}", actions, ActionSpace));
        }

        for (uint g = 0; g < gameCount; g++)
        {
            uint sampleCount = ReadUInt32(s, buf);
            var replay = new Replay
            {
                GameSeed = (int)ReadUInt32(s, buf),
                WinnerPlayer = (sbyte)ReadByte(s, buf),
                FinalTurn = ReadUInt16(s, buf),
            };
            s.ReadExactly(buf, 0, 5);

            // The count comes from the file: grow the list as samples arrive instead of presizing it.
            List<ReplaySample> samples = replay.Samples!;
            for (uint i = 0; i < sampleCount; i++)
            {
                var sample = new ReplaySample { StateTensor = ReadFloats(s, buf, EncodingDim) };
                sample.ChosenActionId = (int)ReadUInt32(s, buf);
                sample.LegalActionMask = ReadMask(s, maskBytes);
                sample.TurnNumber = ReadUInt16(s, buf);
                sample.ActivePlayer = (sbyte)ReadByte(s, buf);
                ReadByte(s, buf);
                if (hasPolicy)
                {
                    sample.PolicyTarget = ReadFloats(s, buf, ActionSpace);
                }

                samples.Add(sample);
            }

            yield return replay;
        }
    }

    private static uint ReadUInt32(Stream s, byte[] buf)
    {
        s.ReadExactly(buf, 0, 4);
        return BinaryPrimitives.ReadUInt32LittleEndian(buf);
    }

    private static ushort ReadUInt16(Stream s, byte[] buf)
    {
        s.ReadExactly(buf, 0, 2);
        return BinaryPrimitives.ReadUInt16LittleEndian(buf);
    }

    private static byte ReadByte(Stream s, byte[] buf)
    {
        s.ReadExactly(buf, 0, 1);
        return buf[0];
    }

    private static float[] ReadFloats(Stream s, byte[] buf, int count)
    {
        s.ReadExactly(buf, 0, count * 4);
        var result = new float[count];
        for (int i = 0; i < count; i++)
        {
            result[i] = BinaryPrimitives.ReadSingleLittleEndian(buf.AsSpan(i * 4));
        }

        return result;
    }

    // A mask cut short is always followed by the sample's turn number, so a short mask means the
    // file ended early: report that at once rather than after zero-filling.
    private static byte[] ReadMask(Stream s, uint size)
    {
        if (size <= DirectMaskLimit)
        {
            var mask = new byte[size];
            s.ReadExactly(mask);
            return mask;
        }

        using var grown = new MemoryStream();
        var chunk = new byte[DirectMaskLimit];
        ulong left = size;
        while (left > 0)
        {
            int want = (int)Math.Min(left, (ulong)chunk.Length);
            int got = s.Read(chunk, 0, want);
            if (got == 0)
            {
                throw new EndOfStreamException();
            }

            grown.Write(chunk, 0, got);
            left -= (ulong)got;
        }

        return grown.ToArray();
    }
}
