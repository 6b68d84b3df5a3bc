/*
 * Pins down what GifEncoder writes and how it fails, by running it against real files in a
 * temporary folder. A file passes through Start, AddFrame or AddFrames, then Finish, and the bytes
 * are read back and compared with hand-built bytes, a recorded hash, another run of the encoder,
 * or the fields that GifStructure and the Skia decoder report. The single-frame path is the
 * yardstick for the threaded one: both must give identical files. The error tests use
 * FailingFileStream, which fails or runs an action at a chosen byte, and then check whether the
 * encoder still counts as started.
 */
using System.Security.Cryptography;
using Orvandel.Core.Cameras.Gif;

namespace Gravelisk.Tests.Media.Recording;

public sealed class GifEncoderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases never share this folder. Dispose
    /// removes it with whatever the case left inside, which is why files are not deleted one by
    /// one.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("gravelisk-gif-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string NewPath() => Path.Combine(_folder, $"{Guid.NewGuid():N}.gif");

    /// <summary>
    /// Uses the path overload of Start, so the encoder owns the stream and Finish closes it; only
    /// then is the file read. With no frames the loop is skipped and the result is just what Start
    /// and Finish write.
    /// </summary>
    private byte[] Encode(GifEncoder encoder, params GifEncoder.GifFrame[] frames)
    {
        string path = NewPath();
        encoder.Start(path);
        foreach (GifEncoder.GifFrame frame in frames)
        {
            encoder.AddFrame(frame);
        }

        encoder.Finish();
        return File.ReadAllBytes(path);
    }

    [Fact]
    public void OneFrame_IsLaidOutByteForByte()
    {
        // Four colours, top row red and green, bottom row blue and white.
        GifEncoder.GifFrame frame = TestPictures.Paint(2, 2, (x, y) => (x, y) switch
        {
            (0, 0) => (255, 0, 0),
            (1, 0) => (0, 255, 0),
            (0, 1) => (0, 0, 255),
            _ => (255, 255, 255),
        });
        // 0 is the repeat count, which brings the looping block into the expected bytes, and 25 is
        // the quality, the same number handed to the quantizer below. The rate of 15 gives 100 /
        // 15 = 6.67, hence the delay byte 0x07.
        var encoder = new GifEncoder(0, 25);
        encoder.SetFrameRate(15);

        byte[] file = Encode(encoder, frame);

        // The palette and the indices are the quantizer's for the top-down RGB pixels.
        byte[] rgb = TestPictures.TopDownRgb(frame);
        var quantizer = new NeuralNetQuantizer(rgb, rgb.Length, 25);
        byte[] palette = quantizer.Process();
        // Looks up one palette index per pixel, three bytes apart in rgb, after Process has
        // returned the palette.
        byte[] indices = [.. Enumerable.Range(0, 4).Select(i => (byte)quantizer.Map(rgb[i * 3], rgb[(i * 3) + 1], rgb[(i * 3) + 2]))];
        using var imageData = new MemoryStream();
        new LzwEncoder(2, 2, indices, 8).Encode(imageData);

        // Sizes are little-endian, so 2 is 0x02, 0x00. In 0xF7 the top bit announces a global
        // table and the low three bits, 7, give its length: 3 << (7 + 1) = 768 bytes. The blocks
        // then follow in file order: looping, graphic control, image descriptor, image data,
        // trailer.
        byte[] expected =
        [
            .. "GIF89a"u8,
            0x02, 0x00, 0x02, 0x00, 0xF7, 0x00, 0x00,
            .. palette,
            0x21, 0xFF, 0x0B, .. "NETSCAPE2.0"u8, 0x03, 0x01, 0x00, 0x00, 0x00,
            0x21, 0xF9, 0x04, 0x00, 0x07, 0x00, 0x00, 0x00,
            0x2C, 0x00, 0x00, 0x00, 0x00, 0x02, 0x00, 0x02, 0x00, 0x00,
            .. imageData.ToArray(),
            0x3B,
        ];
        Assert.Equal(expected, file);
        // If two of the colours shared an index, swapped pixels could go unnoticed in the
        // comparison above; four distinct indices rule that out.
        Assert.Equal(4, indices.Distinct().Count());
    }

    // The bytes a straightforward encoder writes for this sequence, before any speed-up: faster
    // mapping, buffers kept between frames, the vectorised quantizer and frames compressed on
    // several threads must not change them. The noise frame has thousands of colours, so
    // remembered colours collide. Threads 0: one AddFrame per frame.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Output_IsTheReferenceBytesForARecordingLikeSequence(int threads)
    {
        // The fixed seed yields the same noise on each run, without which the recorded hash could
        // not hold. The array is four bytes for each of 135 * 240 = 32,400 pixels.
        var noise = new byte[135 * 240 * 4];
        new Random(3).NextBytes(noise);
        var encoder = new GifEncoder(0, 25);
        encoder.SetFrameRate(15);
        GifEncoder.GifFrame[] frames = [TestPictures.Board(135, 240), TestPictures.Board(135, 240, 4), new GifEncoder.GifFrame(135, 240, noise)];

        byte[] file = threads == 0 ? Encode(encoder, frames) : EncodeBatch(encoder, frames, threads);

        // The length is compared before the hash because a wrong length says more about a failure
        // than two unlike digests do.
        Assert.Equal(75_281, file.Length);
        Assert.Equal("CFA099F0319EB9FA029875BC38A3AD0754EBB6D69450690EC9385DABBBBF1AA7", Convert.ToHexString(SHA256.HashData(file)));
    }

    /// <summary>
    /// Same steps as Encode, except that the frames go in through a single AddFrames call, so any
    /// difference between the two files comes from the batch path.
    /// </summary>
    private byte[] EncodeBatch(GifEncoder encoder, GifEncoder.GifFrame[] frames, int threads)
    {
        string path = NewPath();
        encoder.Start(path);
        encoder.AddFrames(frames, threads);
        encoder.Finish();
        return File.ReadAllBytes(path);
    }

    // More frames than the threads keep in flight, so every buffer is refilled several times; the
    // frames differ, so a frame written from a stale or wrong buffer shows.
    private static GifEncoder.GifFrame[] Sequence(int count) =>
        [.. Enumerable.Range(0, count).Select(i => i % 5 == 4 ? TestPictures.Solid(40, 30, (byte)(i * 20), 90, 200) : TestPictures.Board(40, 30, i * 3))];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(16)]
    public void AddFrames_WritesTheFileThatOneFrameAtATimeWrites(int threads)
    {
        // With 13 frames, 16 threads outnumber the work and 1, 2 and 4 do not, so both sides of
        // that boundary are covered. Frames 4 and 9 are solid colours, the rest boards.
        GifEncoder.GifFrame[] frames = Sequence(13);
        byte[] expected = Encode(new GifEncoder(0, 25), frames);

        Assert.Equal(expected, EncodeBatch(new GifEncoder(0, 25), frames, threads));

        // After a first frame of its own, the batch's frames are all later frames.
        string path = NewPath();
        var encoder = new GifEncoder(0, 25);
        encoder.Start(path);
        encoder.AddFrame(frames[0]);
        encoder.AddFrames(frames[1..], threads);
        // An empty batch must neither throw nor write: the file is still expected to equal the one
        // made frame by frame.
        encoder.AddFrames([], threads);
        encoder.Finish();
        Assert.Equal(expected, File.ReadAllBytes(path));
    }

    [Fact]
    public void AddFrames_ChecksEveryFrameBeforeWritingAny()
    {
        string path = NewPath();
        using var stream = new FileStream(path, FileMode.Create, FileAccess.ReadWrite);
        var encoder = new GifEncoder(0, 25);
        encoder.Start(stream);

        // The first two frames agree at 6 by 4 and the third is 5 by 4, so the fault shows only
        // when the batch is compared with its own first frame. The message counts from zero, hence
        // "Frame 2".
        var refused = Assert.Throws<ArgumentException>("frames", () => encoder.AddFrames([TestPictures.Board(6, 4), TestPictures.Board(6, 4), TestPictures.Board(5, 4)], 2));

        Assert.StartsWith("Frame 2: ", refused.Message, StringComparison.Ordinal);
        // Six bytes are the "GIF89a" signature alone. The screen descriptor needs the picture
        // size, so it cannot be written until a first frame has been accepted.
        Assert.Equal(6, stream.Length);

        // The refused batch fixed no size: a frame of another size is still the first.
        encoder.AddFrames([TestPictures.Board(5, 4), TestPictures.Board(5, 4, 1)], 2);
        encoder.Finish();
        // The file is read by path while the stream is still open, so the decoder sees only what
        // Finish has flushed to it.
        DecodedGif decoded = GifDecoders.DecodeWithSkia(File.ReadAllBytes(path));
        Assert.Equal((5, 4, 2), (decoded.Width, decoded.Height, decoded.Frames.Count));

        // The encoder keeps the 5 by 4 size from the file before, and the frame here matches it,
        // so the thread count is the only thing wrong in the next call.
        encoder.Start(NewPath());
        Assert.Throws<ArgumentOutOfRangeException>(() => encoder.AddFrames([TestPictures.Board(5, 4)], 0));
        Assert.Throws<ArgumentNullException>(() => encoder.AddFrames(null!, 2));
        encoder.Finish();
        Assert.Throws<InvalidOperationException>(() => encoder.AddFrames([TestPictures.Board(5, 4)], 2));
    }

    // Cancelled before it starts, or while the second frame is being written: that frame is
    // written whole, no later one is, and the file is given up.
    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(1, true)]
    [InlineData(4, true)]
    public void AddFrames_StopsBetweenFramesWhenCancelled(int threads, bool duringSecondFrame)
    {
        GifEncoder.GifFrame[] frames = Sequence(12);
        // Taking off the one-byte trailer leaves the offset at which the next frame would begin.
        // The same sum for two frames gives the exact length expected when writing stops after the
        // second.
        long oneFrame = Encode(new GifEncoder(0, 25), frames[0]).Length - 1;
        long twoFrames = Encode(new GifEncoder(0, 25), frames[0], frames[1]).Length - 1;
        using var cancellation = new CancellationTokenSource();
        if (!duringSecondFrame)
        {
            cancellation.Cancel();
        }

        // Cancels once the write passes ten bytes into the second frame, beyond its eight-byte
        // control extension. The budget of int.MaxValue is out of reach, so only the cancellation
        // can end the batch.
        using var stream = new FailingFileStream(NewPath(), int.MaxValue) { OnPassing = (oneFrame + 10, cancellation.Cancel) };
        var encoder = new GifEncoder(0, 25);
        encoder.Start(stream);

        // ThrowsAny also accepts derived types such as TaskCanceledException, so the test does not
        // depend on which of them a thread count leads to.
        Assert.ThrowsAny<OperationCanceledException>(() => encoder.AddFrames(frames, threads, cancellation.Token));

        // A batch cancelled beforehand leaves only the six-byte signature. One cancelled midway
        // must end exactly on a frame boundary, with no part of a third frame.
        Assert.Equal(duringSecondFrame ? twoFrames : 6, stream.Length);
        Assert.Throws<InvalidOperationException>(encoder.Finish);
    }

    [Fact]
    public void AddFrames_PassesAStreamErrorOnUnchanged()
    {
        // 5000 bytes must run out inside the batch: the eleven later frames carry a 768-byte
        // palette each, 8448 bytes before any pixel data.
        using var failing = new FailingFileStream(NewPath(), 5000);
        var encoder = new GifEncoder(0, 25);
        encoder.Start(failing);

        IOException raised = Assert.Throws<IOException>(() => encoder.AddFrames(Sequence(12), 4));

        // Being the same instance shows that the error raised while several threads are working
        // reaches the caller without an AggregateException or another wrapper around it.
        Assert.Same(failing.Failure, raised);
        Assert.Throws<InvalidOperationException>(encoder.Finish);
    }

    [Fact]
    public void LaterFrames_CarryTheirOwnPaletteAfterTheDescriptor()
    {
        GifEncoder.GifFrame first = TestPictures.Board(24, 16);
        GifEncoder.GifFrame second = TestPictures.Solid(24, 16, 10, 220, 30);

        GifStructure gif = GifStructure.Parse(Encode(new GifEncoder(), first, second));

        Assert.Equal(2, gif.Images.Count);
        // Byte 9 of the descriptor holds the local table flag and size. 0x00 means the image uses
        // the global table; 0x87 is the flag 0x80 plus size 7, again 768 bytes.
        Assert.Equal(0x00, gif.Images[0].Descriptor[9]);
        Assert.Null(gif.Images[0].LocalColourTable);
        Assert.Equal(0x87, gif.Images[1].Descriptor[9]);

        byte[] rgb = TestPictures.TopDownRgb(second);
        // The default constructor is used above, so the 10 here also pins the default quality.
        Assert.Equal(new NeuralNetQuantizer(rgb, rgb.Length, 10).Process(), gif.Images[1].LocalColourTable);
        Assert.All(gif.Images, image => Assert.Equal(8, image.MinimumCodeSize));
        // A length byte could say up to 255, but the encoder ends its blocks at 254; a zero would
        // end the image data early.
        Assert.All(gif.Images, image => Assert.All(image.SubBlockLengths, length => Assert.InRange(length, 1, 254)));
        Assert.Equal(0, gif.BytesAfterTrailer);
    }

    [Theory]
    [InlineData(-1, null)]
    [InlineData(-7, null)]
    [InlineData(0, new byte[] { 0x00, 0x00 })]
    [InlineData(5, new byte[] { 0x05, 0x00 })]
    [InlineData(65_535, new byte[] { 0xFF, 0xFF })]
    [InlineData(70_000, new byte[] { 0xFF, 0xFF })] // clamped rather than wrapped to 4464
    public void LoopingBlock_FollowsTheGlobalTableWhenRepeatIsZeroOrMore(int repeat, byte[]? countBytes)
    {
        byte[] file = Encode(new GifEncoder(repeat, 25), TestPictures.Solid(3, 3, 1, 2, 3));

        // Signature, screen descriptor and a 256-colour table add up to 781, the offset of the
        // first byte after the palette.
        const int AfterGlobalTable = 6 + 7 + 768;
        if (countBytes is null)
        {
            // Without a looping block, the bytes after the table are 0x21, 0xF9, the start of the
            // first frame's control extension.
            Assert.Equal(0xF9, file[AfterGlobalTable + 1]);
            Assert.Null(GifStructure.Parse(file).LoopingBlock);
        }
        else
        {
            byte[] expected = [0x21, 0xFF, 0x0B, .. "NETSCAPE2.0"u8, 0x03, 0x01, .. countBytes, 0x00];
            // The block is 19 bytes long: three of introducer, label and size, eleven of name,
            // then five holding the count and its framing. A repeat of 5 gives the count bytes
            // 0x05, 0x00.
            Assert.Equal(expected, file[AfterGlobalTable..(AfterGlobalTable + 19)]);
        }
    }

    [Theory]
    [InlineData(null, 15f, 7)]
    [InlineData(null, 30f, 3)]
    [InlineData(null, 10f, 10)]
    [InlineData(null, 0f, 0)]
    [InlineData(null, -4f, 0)]
    [InlineData(200, 0f, 20)] // a rate of 0 keeps the delay set before
    [InlineData(70, null, 7)]
    [InlineData(65, null, 6)] // halves go to the even neighbour
    [InlineData(75, null, 8)]
    [InlineData(4, null, 0)]
    [InlineData(-30, null, 0)] // clamped rather than wrapped to 65533
    [InlineData(1_000_000, null, 65_535)]
    public void FrameDelay_IsWrittenInHundredthsOfASecond(int? delayMs, float? fps, int expected)
    {
        var encoder = new GifEncoder();
        // The delay has to be set before the rate: the row with 200 ms and a rate of 0 expects 20,
        // which shows that the rate call left the earlier value alone.
        if (delayMs is int ms)
        {
            encoder.SetDelay(ms);
        }

        if (fps is float rate)
        {
            encoder.SetFrameRate(rate);
        }

        // Two frames are encoded so that the delay is checked in the first frame, which follows
        // the global table, and in a later one with its own palette.
        GifStructure gif = GifStructure.Parse(Encode(encoder, TestPictures.Solid(2, 1, 9, 9, 9), TestPictures.Solid(2, 1, 9, 9, 9)));

        // GraphicControl starts at the size byte, 0x04, after introducer and label. Then come the
        // flags, the delay with its low byte first, the transparent index and the terminator;
        // 65,535 becomes 0xFF, 0xFF.
        Assert.All(gif.Images, image => Assert.Equal(
            new byte[] { 0x04, 0x00, (byte)expected, (byte)(expected >> 8), 0x00, 0x00 },
            image.GraphicControl));
    }

    // A frame that carries its own delay writes it; one without keeps the encoder's, on the one-frame
    // path and on several threads alike. Out-of-range delays are held to the 16-bit field.
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void AFramesOwnDelay_GoesIntoItsControlExtension(int threads)
    {
        var encoder = new GifEncoder();
        encoder.SetFrameRate(15);
        // Only the second frame has no delay, so it takes 7 from the rate of 15. The third asks
        // for 0 and must get 0, which keeps "zero" apart from "not set".
        GifEncoder.GifFrame[] frames =
        [
            TestPictures.Board(6, 4) with { Delay = 25 },
            TestPictures.Board(6, 4, 2),
            TestPictures.Board(6, 4, 4) with { Delay = 0 },
            TestPictures.Board(6, 4, 6) with { Delay = 70_000 },
            TestPictures.Board(6, 4, 8) with { Delay = -3 },
        ];
        string path = NewPath();
        encoder.Start(path);
        if (threads == 0)
        {
            foreach (var frame in frames)
            {
                encoder.AddFrame(frame);
            }
        }
        else
        {
            encoder.AddFrames(frames, threads);
        }

        encoder.Finish();

        GifStructure gif = GifStructure.Parse(File.ReadAllBytes(path));
        // Joins the two delay bytes, low byte first: 0x19, 0x00 is 25. 70,000 ends up as 65,535
        // and -3 as 0.
        Assert.Equal([25, 7, 0, 65_535, 0], gif.Images.Select(image => image.GraphicControl[2] | (image.GraphicControl[3] << 8)));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(250, 100)]
    [InlineData(101, 100)]
    public void Quality_IsClampedToOneTo100(int quality, int sameAs)
    {
        GifEncoder.GifFrame frame = TestPictures.Board(64, 48);

        byte[] clamped = Encode(new GifEncoder(-1, quality), frame);

        Assert.Equal(Encode(new GifEncoder(-1, sameAs), frame), clamped);
        // Shows that quality does change the bytes for this picture; otherwise the equality above
        // would hold even if the number were ignored.
        Assert.NotEqual(Encode(new GifEncoder(-1, 50), frame), clamped);
    }

    [Fact]
    public void StartThenFinish_LeavesTheHeaderAndTheTrailer()
    {
        // Seven bytes in total: with no frame there is no size, so the screen descriptor and
        // palette are left out as well.
        Assert.Equal([.. "GIF89a"u8, 0x3B], Encode(new GifEncoder()));
    }

    [Fact]
    public void Start_ReplacesALongerFileInsteadOfKeepingItsTail()
    {
        string path = NewPath();
        // The new 4 by 4 file is far shorter than 5000 bytes, so opening the path without
        // truncating it would leave 0xAA bytes behind the trailer.
        File.WriteAllBytes(path, Enumerable.Repeat((byte)0xAA, 5000).ToArray());

        var encoder = new GifEncoder();
        encoder.Start(path);
        encoder.AddFrame(TestPictures.Solid(4, 4, 1, 2, 3));
        encoder.Finish();

        Assert.Equal(0, GifStructure.Parse(File.ReadAllBytes(path)).BytesAfterTrailer);
    }

    [Fact]
    public void Misuse_RaisesTheDocumentedErrors()
    {
        var encoder = new GifEncoder();

        var add = Assert.Throws<InvalidOperationException>(() => encoder.AddFrame(TestPictures.Solid(1, 1, 0, 0, 0)));
        Assert.Equal("Call Start() before adding frames to the gif.", add.Message);
        var finish = Assert.Throws<InvalidOperationException>(encoder.Finish);
        Assert.Equal("Can't finish a non-started gif.", finish.Message);
        // The cast picks the stream overload, as a bare null would also fit the path one. Only the
        // start of the message is compared because ArgumentNullException appends the parameter
        // name.
        var start = Assert.Throws<ArgumentNullException>(() => encoder.Start((FileStream)null!));
        Assert.StartsWith("Stream is null.", start.Message, StringComparison.Ordinal);

        // A second start while one file is open would orphan that file's stream: refused, the
        // first file goes on and a second path is never created.
        string first = NewPath();
        string second = NewPath();
        encoder.Start(first);
        var again = Assert.Throws<InvalidOperationException>(() => encoder.Start(second));
        Assert.Equal("The gif has already been started: finish it first.", again.Message);
        // The refusal must come before anything is written, so the caller's second stream stays
        // empty, signature included.
        using (var other = new FileStream(NewPath(), FileMode.Create, FileAccess.ReadWrite))
        {
            Assert.Throws<InvalidOperationException>(() => encoder.Start(other));
            Assert.Equal(0, other.Length);
        }

        encoder.AddFrame(TestPictures.Solid(1, 1, 0, 0, 0));
        encoder.Finish();
        Assert.False(File.Exists(second));
        Assert.Single(GifDecoders.DecodeWithSkia(File.ReadAllBytes(first)).Frames);

        // Finished is not started: both checks hold again after a file is done.
        Encode(encoder, TestPictures.Solid(1, 1, 0, 0, 0));
        Assert.Throws<InvalidOperationException>(() => encoder.AddFrame(TestPictures.Solid(1, 1, 0, 0, 0)));
        Assert.Throws<InvalidOperationException>(encoder.Finish);
    }

    [Fact]
    public void Finish_ClosesOnlyTheStreamTheEncoderOpened()
    {
        string owned = NewPath();
        var encoder = new GifEncoder();
        encoder.Start(owned);
        encoder.Finish();

        // FileShare.None is refused while another handle is still open.
        using (new FileStream(owned, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }

        using var callers = new FileStream(NewPath(), FileMode.Create, FileAccess.ReadWrite);
        encoder.Start(callers);
        encoder.Finish();
        // CanWrite turns false once a stream is disposed, so this shows that Finish left the
        // caller's stream open. Its length of 7 is the signature plus the trailer.
        Assert.True(callers.CanWrite);
        Assert.Equal(7, callers.Length);
    }

    [Fact]
    public void AStartedAgainEncoder_WritesACompleteFileAtTheFirstSize()
    {
        var encoder = new GifEncoder(0, 25);
        encoder.SetFrameRate(30);
        // Leaves the encoder after a later frame. If Start did not reset that state, the next
        // file's first image would carry a local palette and the file would lack its global table
        // and looping block.
        Encode(encoder, TestPictures.Board(12, 8), TestPictures.Board(12, 8, 2));

        byte[] second = Encode(encoder, TestPictures.Board(12, 8, 4));

        GifStructure gif = GifStructure.Parse(second);
        Assert.NotNull(gif.GlobalColourTable);
        Assert.NotNull(gif.LoopingBlock);
        GifImage image = Assert.Single(gif.Images);
        Assert.Equal(0x00, image.Descriptor[9]);
        // The rate was set once, before the first file; 100 / 30 rounds to 3, so the delay carries
        // over to the second.
        Assert.Equal(3, image.GraphicControl[2]);
        Assert.Single(GifDecoders.DecodeWithSkia(second).Frames);

        // The size fixed by the very first frame holds for every later file of this encoder.
        encoder.Start(NewPath());
        // 8 by 12 needs as many bytes as 12 by 8, namely 384, so only a comparison of width and
        // height can refuse it.
        Assert.Throws<ArgumentException>(() => encoder.AddFrame(TestPictures.Board(8, 12)));
        encoder.Finish();
    }

    /// <summary>
    /// The names stand in for frames so that each case reads clearly in the test list. The test
    /// below turns a name into a frame; a name added here needs its own arm there, or it falls into
    /// the last one and tests a 6 by 5 board.
    /// </summary>
    public static TheoryData<string> BadFrames =>
    [
        "no pixels",
        "too few bytes",
        "too many bytes",
        "zero width",
        "negative height",
        "wider than a GIF can say",
        "smaller than the first frame",
        "larger than the first frame",
    ];

    // A bad frame is refused before a byte of it is written, so the file can still be finished and
    // read with the frames that were good.
    [Theory]
    [MemberData(nameof(BadFrames))]
    public void ABadFrame_IsRefusedAndTheFileStaysWhole(string fault)
    {
        GifEncoder.GifFrame good = TestPictures.Board(6, 4);
        // Several of these have a byte count that fits their stated size, so the count alone
        // cannot give them away: zero width needs no bytes, and 65,536 by 1 has all its pixels but
        // a width one beyond the 16-bit field.
        GifEncoder.GifFrame bad = fault switch
        {
            "no pixels" => new GifEncoder.GifFrame(6, 4, null!),
            "too few bytes" => good with { Data = new byte[(6 * 4 * 4) - 1] },
            "too many bytes" => good with { Data = new byte[(6 * 4 * 4) + 4] },
            "zero width" => new GifEncoder.GifFrame(0, 4, []),
            "negative height" => new GifEncoder.GifFrame(6, -4, new byte[96]),
            "wider than a GIF can say" => new GifEncoder.GifFrame(65_536, 1, new byte[65_536 * 4]),
            "smaller than the first frame" => TestPictures.Board(5, 4),
            _ => TestPictures.Board(6, 5),
        };
        string path = NewPath();
        using var stream = new FileStream(path, FileMode.Create, FileAccess.ReadWrite);
        var encoder = new GifEncoder(0, 25);
        encoder.Start(stream);
        encoder.AddFrame(good);
        // Taken after the first good frame, so an unchanged length shows that no byte of the bad
        // one was written.
        long length = stream.Length;

        Assert.Throws<ArgumentException>("frame", () => encoder.AddFrame(bad));
        Assert.Equal(length, stream.Length);

        encoder.AddFrame(good);
        encoder.Finish();
        DecodedGif decoded = GifDecoders.DecodeWithSkia(File.ReadAllBytes(path));
        Assert.Equal(2, decoded.Frames.Count);
        Assert.Equal((6, 4), (decoded.Width, decoded.Height));
    }

    [Fact]
    public void ABadFirstFrame_DoesNotFixTheSize()
    {
        var encoder = new GifEncoder();
        encoder.Start(NewPath());
        Assert.Throws<ArgumentException>(() => encoder.AddFrame(new GifEncoder.GifFrame(0, 0, [])));

        // A 3 by 2 frame differs from the refused 0 by 0 one, so not throwing here is the check
        // itself. Finish then closes the owned file before the folder is removed.
        encoder.AddFrame(TestPictures.Solid(3, 2, 1, 1, 1));
        encoder.Finish();
    }

    [Fact]
    public void AStreamThatCannotBeWritten_FailsStartWithItsOwnError()
    {
        string path = NewPath();
        // FileMode.Open needs an existing file, so an empty one is made first. Start fails as soon
        // as it tries to write the signature.
        File.WriteAllBytes(path, []);
        using var readOnly = new FileStream(path, FileMode.Open, FileAccess.Read);
        var encoder = new GifEncoder();

        Assert.Throws<NotSupportedException>(() => encoder.Start(readOnly));

        Assert.Throws<InvalidOperationException>(() => encoder.AddFrame(TestPictures.Solid(1, 1, 0, 0, 0)));
    }

    [Fact]
    public void AFileThatCannotBeOpened_FailsStartWithItsOwnError()
    {
        var encoder = new GifEncoder();

        // Opening a file does not create its folder, so the error comes before there is a stream.
        // The encoder must stay unstarted, which the refused Finish shows.
        Assert.Throws<DirectoryNotFoundException>(() => encoder.Start(Path.Combine(_folder, "missing", "capture.gif")));
        Assert.Throws<InvalidOperationException>(encoder.Finish);
    }

    // Byte budgets that run out in the header, the global table, the first frame's image data,
    // the second frame, and the trailer.
    [Theory]
    [InlineData(3)]
    [InlineData(300)]
    [InlineData(900)]
    [InlineData(1700)]
    [InlineData(-1)]
    public void AStreamFailingPartWay_PassesItsErrorOnUnchanged(int budget)
    {
        GifEncoder.GifFrame[] frames = [TestPictures.Board(30, 20), TestPictures.Board(30, 20, 3)];
        // A dry run with no effective limit measures the complete file, so the last case can stop
        // exactly one byte short of it, at the trailer.
        using var probe = new FailingFileStream(NewPath(), int.MaxValue);
        var dry = new GifEncoder(0, 25);
        dry.Start(probe);
        Array.ForEach(frames, dry.AddFrame);
        dry.Finish();
        // Equal figures show that the stream counts each byte once, even if one write method of
        // the base class were to call another.
        Assert.Equal(probe.Length, probe.Written);
        // The lower bound keeps the budget of 1700 inside the file; a smaller picture or better
        // compression would otherwise let that case finish without an error.
        Assert.InRange(probe.Written, 1701, 4000);
        using var failing = new FailingFileStream(NewPath(), budget < 0 ? (int)probe.Written - 1 : budget);
        var encoder = new GifEncoder(0, 25);

        // The budget decides which call fails: 3 bytes stop Start, 300 the first frame, and one
        // byte short stops Finish. The whole sequence therefore sits inside the assertion.
        IOException raised = Assert.Throws<IOException>(() =>
        {
            encoder.Start(failing);
            Array.ForEach(frames, encoder.AddFrame);
            encoder.Finish();
        });

        Assert.Same(failing.Failure, raised);

        // The file is given up: the encoder is no longer started, and the caller's stream is
        // still the caller's to close.
        Assert.Throws<InvalidOperationException>(encoder.Finish);
        Assert.True(failing.CanWrite);
    }

    [Fact]
    public void AnOwnedFileFailingPartWay_IsClosed()
    {
        // Writes to /dev/full fail with "no space left", which is as close to a full disk as a
        // test gets. Elsewhere there is no such device; the stream tests above cover the rest.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // On Linux /proc/self/fd holds one link per open handle of this process. Comparing with
        // the count taken beforehand keeps handles opened elsewhere from mattering.
        int OpenHandlesToDevice() => Directory.GetFiles("/proc/self/fd")
            .Count(fd => new FileInfo(fd).LinkTarget == "/dev/full");
        int before = OpenHandlesToDevice();
        var encoder = new GifEncoder();
        // The signature must still be sitting in a buffer here, since a write that reached the
        // device would already throw. The large frame below is there to overflow that buffer
        // within AddFrame.
        encoder.Start("/dev/full");
        Assert.Equal(before + 1, OpenHandlesToDevice());

        Assert.Throws<IOException>(() => encoder.AddFrame(TestPictures.Board(200, 150)));

        Assert.Equal(before, OpenHandlesToDevice());
        Assert.Throws<InvalidOperationException>(encoder.Finish);
    }

    /// <summary>A file stream that fails once a number of bytes have been written.</summary>
    private sealed class FailingFileStream(string path, int budget) : FileStream(path, FileMode.Create, FileAccess.ReadWrite)
    {
        /// <summary>
        /// One instance per stream, thrown as it is, so tests can use Assert.Same to tell an error
        /// passed on from a copied or wrapped one.
        /// </summary>
        public IOException Failure { get; } = new("The disk is full.");

        /// <summary>
        /// Counts accepted bytes only: a refused write leaves it unchanged.
        /// </summary>
        public long Written { get; private set; }

        /// <summary>Runs the action once, when the bytes written first pass the count.</summary>
        public (long Bytes, Action Action)? OnPassing { get; init; }

        /// <summary>
        /// The three synchronous write methods are overridden alike, so the budget holds whichever
        /// of them the encoder calls.
        /// </summary>
        public override void WriteByte(byte value)
        {
            Spend(1);
            base.WriteByte(value);
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            Spend(count);
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Spend(buffer.Length);
            base.Write(buffer);
        }

        private void Spend(int count)
        {
            // Tested before anything is passed to the base class, so a write that does not fit is
            // refused whole. With a budget of 900 and 890 written, a write of 20 throws and the
            // count stays at 890.
            if (Written + count > budget)
            {
                throw Failure;
            }

            long before = Written;
            Written += count;
            // Written only grows, so just one write can cross the mark. For a mark of 100, going
            // from 95 to 105 fires; the next write starts at 105 and does not.
            if (OnPassing is (long bytes, Action action) && before <= bytes && Written > bytes)
            {
                // Runs before the base class gets the bytes, so the write that crossed the mark
                // still completes afterwards.
                action();
            }
        }
    }
}
