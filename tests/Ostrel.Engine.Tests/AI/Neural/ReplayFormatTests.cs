/*
 * Pins down the replay file format: the exact bytes written for both versions, what the writer
 * tolerates, and which errors the reader raises. Sample and Games build repeatable data,
 * WriteBytes picks the writer by version, and ReadBytes drains the reader, which is lazy and so
 * raises its errors during that drain. Most damaged files are valid ones that were patched,
 * shortened or cut up at offsets derived from the size constants. The tests therefore depend on
 * the layout as well as on the round trip.
 */
using System.Buffers.Binary;
using CsCheck;
using Ostrel.Engine.AI.Neural;

namespace Ostrel.Engine.Tests.AI.Neural;

public class ReplayFormatTests
{
    /// <summary>
    /// Sizes in bytes. The header is 4 magic + 2 version + 4 * 4 for the counts. A game header is 4
    /// sample count + 4 seed + 1 winner + 2 final turn + 5 zeros. A version 1 sample is 208 * 4
    /// tensor + 4 action id + 12 mask + 2 turn + 1 player + 1 zero = 852, and version 2 adds 89 * 4
    /// = 356 for the policy.
    /// </summary>
    private const int HeaderSize = 22, GameHeaderSize = 16, SampleV1 = 852, SampleV2 = 1208;

    /// <summary>
    /// The seed fixes every field, so a test can build the same sample again to compare with, as
    /// the mask size test does with seed 11.
    /// </summary>
    private static ReplaySample Sample(uint seed, bool withPolicy)
    {
        var rng = new NetBlob.Lcg(seed);
        var tensor = new float[208];
        for (int i = 0; i < tensor.Length; i++)
        {
            tensor[i] = (rng.NextFloat() * 2f) - 1f;
        }

        var mask = new byte[12];
        for (int i = 0; i < mask.Length; i++)
        {
            // Arbitrary bits, not tied to the action id drawn below; the format stores the mask as
            // plain bytes.
            mask[i] = (byte)rng.NextUInt();
        }

        float[]? policy = null;
        // Drawing a policy advances the generator, so one seed can give a different action id,
        // turn and player with a policy than without.
        if (withPolicy)
        {
            policy = new float[89];
            for (int i = 0; i < policy.Length; i++)
            {
                policy[i] = rng.NextFloat();
            }
        }

        // Initialisers run in written order, so moving the drawn fields around would change the
        // data each seed gives.
        return new ReplaySample
        {
            StateTensor = tensor,
            ChosenActionId = (int)(rng.NextUInt() % 89),
            LegalActionMask = mask,
            TurnNumber = (ushort)(rng.NextUInt() % 60000),
            ActivePlayer = (sbyte)(rng.NextUInt() % 2),
            PolicyTarget = policy,
        };
    }

    /// <summary>
    /// Covers the ends of the ranges: a negative and a maximal seed, final turns 0 and 65535,
    /// winners -1, 0 and 1, and a game without samples between two that have some. There are four
    /// samples in all.
    /// </summary>
    private static List<Replay> Games(bool withPolicy) =>
    [
        new Replay { GameSeed = -123456789, WinnerPlayer = 1, FinalTurn = 65535, Samples = [Sample(1, withPolicy), Sample(2, withPolicy), Sample(3, withPolicy)] },
        new Replay { GameSeed = 0, WinnerPlayer = -1, FinalTurn = 0, Samples = [] },
        new Replay { GameSeed = int.MaxValue, WinnerPlayer = 0, FinalTurn = 17, Samples = [Sample(4, withPolicy)] },
    ];

    /// <summary>
    /// Any version other than VersionAlphaZero goes to the version 1 writer. The list may be null
    /// or hold nulls, which the writer has to cope with.
    /// </summary>
    private static byte[] WriteBytes(ushort version, IEnumerable<Replay?>? replays)
    {
        using var ms = new MemoryStream();
        if (version == ReplayFormat.VersionAlphaZero)
        {
            ReplayFormat.WriteAlphaZero(ms, replays);
        }
        else
        {
            ReplayFormat.Write(ms, replays);
        }

        return ms.ToArray();
    }

    /// <summary>
    /// ToList runs the lazy reader to its end, so a bad file throws here and not at the call to
    /// Read.
    /// </summary>
    private static List<Replay> ReadBytes(byte[] bytes) => ReplayFormat.Read(() => new MemoryStream(bytes)).ToList();

    [Theory]
    [InlineData(ReplayFormat.Version)]
    [InlineData(ReplayFormat.VersionAlphaZero)]
    public void WriteThenRead_RoundTripsExactly(ushort version)
    {
        bool withPolicy = version == ReplayFormat.VersionAlphaZero;
        List<Replay> games = Games(withPolicy);
        byte[] bytes = WriteBytes(version, games);

        int sampleSize = withPolicy ? SampleV2 : SampleV1;
        // Three games and four samples: 22 + 48 + 3408 = 3478 bytes in version 1, and 22 + 48 +
        // 4832 = 4902 in version 2.
        Assert.Equal(HeaderSize + (3 * GameHeaderSize) + (4 * sampleSize), bytes.Length);
        Assert.Equal(version, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4)));

        List<Replay> back = ReadBytes(bytes);
        Assert.Equal(games.Count, back.Count);
        for (int g = 0; g < games.Count; g++)
        {
            Assert.Equal(games[g].GameSeed, back[g].GameSeed);
            Assert.Equal(games[g].WinnerPlayer, back[g].WinnerPlayer);
            Assert.Equal(games[g].FinalTurn, back[g].FinalTurn);
            Assert.Equal(games[g].Samples!.Count, back[g].Samples!.Count);
            for (int s = 0; s < games[g].Samples!.Count; s++)
            {
                ReplaySample want = games[g].Samples![s], got = back[g].Samples![s];
                Assert.Equal(want.StateTensor, got.StateTensor);
                Assert.Equal(want.ChosenActionId, got.ChosenActionId);
                Assert.Equal(want.LegalActionMask, got.LegalActionMask);
                Assert.Equal(want.TurnNumber, got.TurnNumber);
                Assert.Equal(want.ActivePlayer, got.ActivePlayer);
                // In version 1 the wanted policy is null, so the reader has to leave it null and
                // not fill in zeros.
                Assert.Equal(want.PolicyTarget, got.PolicyTarget);
            }
        }
    }

    [Fact]
    public void Write_LaysOutHeaderGameAndSampleAsDocumented()
    {
        ReplaySample sample = Sample(5, withPolicy: false);
        // These values make byte order and sign visible: 0x1234 has two different bytes, and -1
        // must appear as 0xFF.
        sample.ChosenActionId = 72;
        sample.TurnNumber = 0x1234;
        sample.ActivePlayer = -1;
        byte[] b = WriteBytes(1, [new Replay { GameSeed = 0x01020304, WinnerPlayer = -1, FinalTurn = 0xBEEF, Samples = [sample] }]);

        Assert.Equal("OSTR"u8.ToArray(), b[..4]);
        // The letters in file order are the little-endian form of 0x5254534F, whose lowest byte
        // 0x4F is the O.
        Assert.Equal(ReplayFormat.MagicLE, BinaryPrimitives.ReadUInt32LittleEndian(b));
        // From offset 6: state length, action count, mask bytes and number of games, each an
        // unsigned 32-bit value right after the 2-byte version.
        Assert.Equal([208u, 89u, 12u, 1u], [
            BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(6)), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(10)),
            BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(14)), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(18))]);

        const int g = HeaderSize;
        Assert.Equal(1u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(g)));
        Assert.Equal(0x01020304, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(g + 4)));
        Assert.Equal(0xFF, b[g + 8]);
        Assert.Equal(0xBEEF, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(g + 9)));
        // Zeros fill the game header from byte 11 up to its 16 bytes.
        Assert.Equal(new byte[5], b[(g + 11)..(g + 16)]);

        const int s = g + GameHeaderSize;
        // The last of the 208 floats starts at 207 * 4 = 828, so the action id follows at 832.
        Assert.Equal(sample.StateTensor![207], BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(s + 828)));
        Assert.Equal(72, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(s + 832)));
        Assert.Equal(sample.LegalActionMask, b[(s + 836)..(s + 848)]);
        Assert.Equal(0x1234, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(s + 848)));
        Assert.Equal(0xFF, b[s + 850]);
        Assert.Equal(0, b[s + 851]);
        Assert.Equal(s + SampleV1, b.Length);
    }

    [Theory]
    [InlineData(ReplayFormat.Version)]
    [InlineData(ReplayFormat.VersionAlphaZero)]
    public void Write_EmptyOrNoneListGivesBareHeader_AndReadYieldsNothing(ushort version)
    {
        // Three ways to have no games: an empty list, no list, and a list of nulls only.
        foreach (IEnumerable<Replay?>? replays in new IEnumerable<Replay?>?[] { [], null, [null, null] })
        {
            byte[] b = WriteBytes(version, replays);
            Assert.Equal(HeaderSize, b.Length);
            // Offset 18 is the game count, which has to leave out the null entries.
            Assert.Equal(0u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(18)));
            Assert.Empty(ReadBytes(b));
        }
    }

    [Fact]
    public void Write_DropsNoneReplays_AndCountsNoneSamplesAsZero()
    {
        byte[] b = WriteBytes(1, [null, new Replay { GameSeed = 9, Samples = null }, null]);
        // The count must be that of the games really written: with 3 here the reader would look
        // for two more and run off the end.
        Assert.Equal(1u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(18)));
        Replay only = Assert.Single(ReadBytes(b));
        Assert.Equal(9, only.GameSeed);
        // Missing samples are stored as a count of zero and come back as an empty list, not as
        // null.
        Assert.Empty(only.Samples!);
    }

    /// <summary>
    /// Each row holds a reason, the mask given and the twelve bytes expected: short masks gain
    /// zeros at the end and long ones lose their tail.
    /// </summary>
    public static TheoryData<string, byte[]?, byte[]> Masks => new()
    {
        { "10 bytes padded", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 0, 0] },
        { "14 bytes cut", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14], [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12] },
        { "none", null, new byte[12] },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void Write_FitsMaskToTwelveBytes(string because, byte[]? mask, byte[] written)
    {
        ReplaySample sample = Sample(6, withPolicy: false);
        sample.LegalActionMask = mask;
        byte[] b = WriteBytes(1, [new Replay { Samples = [sample] }]);
        // The mask comes after the tensor (832 bytes) and the action id (4), so it starts at 22 +
        // 16 + 836 = 874.
        const int at = HeaderSize + GameHeaderSize + 836;
        Assert.True(written.AsSpan().SequenceEqual(b.AsSpan(at, 12)), because);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(88)]
    [InlineData(90)]
    public void WriteAlphaZero_WritesZerosForMissingOrMisSizedPolicy(int policyLength)
    {
        ReplaySample sample = Sample(7, withPolicy: false);
        // A length of 0 stands for no array at all; 88 and 90 are one off on either side of the
        // required 89.
        sample.PolicyTarget = policyLength == 0 ? null : Enumerable.Repeat(0.5f, policyLength).ToArray();
        byte[] b = WriteBytes(2, [new Replay { Samples = [sample] }]);
        Assert.Equal(HeaderSize + GameHeaderSize + SampleV2, b.Length);
        // The policy is the last 356 bytes of a version 2 sample, after everything a version 1
        // sample holds.
        Assert.All(b[(HeaderSize + GameHeaderSize + SampleV1)..], x => Assert.Equal(0, x));
        // Version 2 reads this back as 89 zeros, so a missing policy does not return as null.
        Assert.Equal(new float[89], ReadBytes(b)[0].Samples![0].PolicyTarget);
    }

    [Theory]
    [InlineData(207, "ReplaySample tensor length 207 != header dim 208")]
    [InlineData(209, "ReplaySample tensor length 209 != header dim 208")]
    [InlineData(-1, "ReplaySample tensor length 0 != header dim 208")]
    public void Write_RefusesWrongTensorLength_KeepingWhatWasWritten(int length, string message)
    {
        ReplaySample bad = Sample(8, withPolicy: false);
        // -1 stands for a null tensor, which the message reports as length 0.
        bad.StateTensor = length < 0 ? null : new float[length];
        using var ms = new MemoryStream();
        var ex = Assert.Throws<InvalidDataException>(() =>
            ReplayFormat.Write(ms, [new Replay { Samples = [Sample(9, false), bad] }]));
        Assert.Equal(message, ex.Message);
        Assert.True(ms.CanWrite, "the caller's stream stays open");
        // The first sample is whole and no byte of the second is there, so the tensor length is
        // checked before any of that sample is written: 22 + 16 + 852 = 890.
        Assert.Equal(HeaderSize + GameHeaderSize + SampleV1, ms.Length);
    }

    private static byte[] Patched(int offset, uint value, ushort version = 1)
    {
        byte[] b = WriteBytes(version, Games(version == 2));
        // The version is 16 bits wide; a 32-bit write here would also overwrite the first two
        // bytes of the state length at offset 6.
        if (offset == 4)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), (ushort)value);
        }
        else
        {
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(offset), value);
        }

        return b;
    }

    /// <summary>
    /// The first entry is the exact message expected. The case of 4294967295 shows that the sizes
    /// are read and reported as unsigned.
    /// </summary>
    public static TheoryData<string, byte[]> BadHeaders => new()
    {
        { "Bad magic: 0x5254534E (expected 0x5254534F)", Patched(0, 0x5254534E) },
        { "Bad magic: 0x00000000 (expected 0x5254534F)", Patched(0, 0) },
        { "Unsupported version: 0", Patched(4, 0) },
        { "Unsupported version: 3", Patched(4, 3) },
        { "Unsupported version: 65535", Patched(4, 65535) },
        { "Encoding dim mismatch: file=207, current=208", Patched(6, 207) },
        { "Encoding dim mismatch: file=4294967295, current=208", Patched(6, uint.MaxValue) },
        { "Action space mismatch: file=90, current=89", Patched(10, 90) },
        { "Action space mismatch: file=0, current=89", Patched(10, 0, version: 2) },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void Read_RefusesForeignHeaders(string message, byte[] file)
    {
        // The exception appears because ReadBytes enumerates; calling Read without stepping
        // through it would raise nothing.
        var ex = Assert.Throws<InvalidDataException>(() => ReadBytes(file));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void Read_UsesTheFilesMaskSize()
    {
        // A file written with 3-byte masks: the reader takes 3 bytes per sample, not 12.
        byte[] twelve = WriteBytes(1, [new Replay { Samples = [Sample(10, false), Sample(11, false)] }]);
        var three = new List<byte>(twelve[..HeaderSize]);
        // Sets the mask size at offset 14. The span looks into the list's own storage, so this
        // comes before the AddRange calls, which may move that storage.
        BinaryPrimitives.WriteUInt32LittleEndian(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(three).Slice(14), 3);
        three.AddRange(twelve[HeaderSize..(HeaderSize + GameHeaderSize)]);
        for (int s = 0; s < 2; s++)
        {
            int at = HeaderSize + GameHeaderSize + (s * SampleV1);
            // Keeps the tensor, the action id and three mask bytes, skips the other nine, then
            // takes the last four bytes with turn and player. Each sample shrinks from 852 to 843
            // bytes.
            three.AddRange(twelve[at..(at + 836 + 3)]);
            three.AddRange(twelve[(at + 848)..(at + SampleV1)]);
        }

        Replay r = Assert.Single(ReadBytes([.. three]));
        Assert.Equal(2, r.Samples!.Count);
        Assert.Equal(twelve[(HeaderSize + GameHeaderSize + 836)..(HeaderSize + GameHeaderSize + 839)], r.Samples[0].LegalActionMask);
        // The second turn number is right only if the reader moved on by 843 bytes after the first
        // sample.
        Assert.Equal(Sample(11, false).TurnNumber, r.Samples[1].TurnNumber);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Read_CutFileEndsWithEndOfStream(ushort version)
    {
        byte[] full = WriteBytes(version, Games(version == 2));
        int sample = version == 2 ? SampleV2 : SampleV1;
        // The cuts fall in different places: an empty file, inside the magic, one byte short of
        // the header, twice in the first game header, in the tensor, in the mask (836 to 848), one
        // byte into the second sample, and just before the last byte. Even that last byte must be
        // present.
        foreach (int cut in new[] { 0, 3, 21, HeaderSize + 5, HeaderSize + 12, HeaderSize + GameHeaderSize + 100, HeaderSize + GameHeaderSize + 840, HeaderSize + GameHeaderSize + sample + 1, full.Length - 1 })
        {
            Assert.Throws<EndOfStreamException>(() => ReadBytes(full[..cut]));
        }
    }

    [Fact]
    public void Read_HugeMaskSizeInHeader_EndsWithEndOfStreamWithoutAllocatingIt()
    {
        byte[] b = WriteBytes(1, Games(false));
        // Claims a mask of almost 4 GiB per sample. The reader must report the end of the stream
        // and not fail while reserving that much memory.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(14), uint.MaxValue);
        Assert.Throws<EndOfStreamException>(() => ReadBytes(b));
    }

    [Fact]
    public void Read_IsLazy_OpensAtFirstStep_AndClosesWhenAbandoned()
    {
        byte[] b = WriteBytes(1, Games(false));
        int opened = 0;
        TrackingStream? stream = null;
        IEnumerable<Replay> seq = ReplayFormat.Read(() =>
        {
            opened++;
            return stream = new TrackingStream(b);
        });
        // Building the sequence must not open the stream; that waits for the first MoveNext.
        Assert.Equal(0, opened);

        // Leaving this block after one of three games disposes the enumerator, as a break out of
        // foreach would.
        using (IEnumerator<Replay> e = seq.GetEnumerator())
        {
            // This step opens the stream, reads the file header and one whole game, and stops at
            // 22 + 16 + 3 * 852 = 2594. The position is read inside the block because a closed
            // MemoryStream refuses it.
            Assert.True(e.MoveNext());
            Assert.Equal(1, opened);
            Assert.Equal(-123456789, e.Current.GameSeed);
            // Only the first game has been read so far.
            Assert.Equal(HeaderSize + GameHeaderSize + (3 * SampleV1), stream!.Position);
            Assert.False(stream.Disposed);
        }

        // The reader owns the stream the factory gave it, and closes it even when the games are
        // not all read.
        Assert.True(stream.Disposed);
    }

    [Fact]
    public void Reader_NeverThrowsAnythingButTheDocumentedErrors()
    {
        byte[] v1 = WriteBytes(1, Games(false));
        byte[] v2 = WriteBytes(2, Games(true));
        Gen<byte[]> mutated = Gen.Select(
            Gen.Bool,
            Gen.Select(Gen.Int[0, 40], Gen.Byte).Array[1, 6],
            Gen.Double[0, 1.05],
            (second, edits, keep) =>
            {
                byte[] src = second ? v2 : v1;
                // A keep of 1 or more gives the uncut file, so edits are also tried on files of
                // full length.
                int length = (int)Math.Min(src.Length, keep * src.Length);
                // Slicing an array copies it, so the edits leave v1 and v2 intact for later
                // rounds.
                byte[] b = src[..length];
                foreach ((int at, byte v) in edits)
                {
                    // Mostly hit the headers, where the counts and sizes live.
                    int pos = at < 22 ? at : HeaderSize + ((at - 22) * 37 % Math.Max(1, src.Length - HeaderSize));
                    if (pos < b.Length)
                    {
                        b[pos] = v;
                    }
                }

                return b;
            });

        Gen.OneOf(Gen.Byte.Array[0, 200], mutated).Sample(bytes =>
        {
            // A damaged file may still read through, or end in one of the two exceptions caught
            // here; any other exception escapes and fails the property.
            try
            {
                foreach (Replay r in ReplayFormat.Read(() => new MemoryStream(bytes)))
                {
                    Assert.NotNull(r.Samples);
                }
            }
            catch (InvalidDataException)
            {
            }
            catch (EndOfStreamException)
            {
            }
        }, iter: 3000);
    }

    private sealed class TrackingStream(byte[] bytes) : MemoryStream(bytes)
    {
        public bool Disposed { get; private set; }

        /// <summary>
        /// Records the disposal and still calls the base, so the stream really closes.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            Disposed = true;
            base.Dispose(disposing);
        }
    }
}
