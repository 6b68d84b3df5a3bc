namespace Orvandel.Core.Cameras.Gif;

/// <summary>
/// Writes an animated GIF89a file frame by frame. Each frame gets its own 256-colour palette: the
/// first frame's is the global colour table, every later frame carries a local one.
/// </summary>
/// <remarks>
/// Use: <see cref="Start(string)"/> or <see cref="Start(FileStream)"/>, then
/// <see cref="AddFrame"/> for every frame (or <see cref="AddFrames"/> for many, on several
/// threads), then <see cref="Finish"/>. Misuse raises
/// <see cref="InvalidOperationException"/> or an <see cref="ArgumentException"/>; errors of the
/// stream reach the caller unchanged.
/// </remarks>
public sealed class GifEncoder
{
    /// <summary>One frame of 32-bit colours.</summary>
    /// <param name="Width">Width in pixels.</param>
    /// <param name="Height">Height in pixels.</param>
    /// <param name="Data">
    /// Width × Height colours of 4 bytes each: red, green, blue, alpha. Rows are stored bottom row
    /// first, each row left to right, as pixels are read back from a render target. Alpha is ignored.
    /// </param>
    public readonly record struct GifFrame(int Width, int Height, byte[] Data)
    {
        /// <summary>How long the frame shows, in hundredths of a second; none shows it for the encoder's delay.</summary>
        public int? Delay { get; init; }
    }

    private const int BytesPerColor = 4;
    private const int PaletteBytes = 3 * 256;

    // The screen and image sizes are 16-bit fields of the file.
    private const int MaxSide = ushort.MaxValue;

    private int m_Width;
    private int m_Height;
    private int m_Repeat = -1;
    private int m_FrameDelay;
    private bool m_HasStarted;
    private FileStream? m_FileStream;
    private byte[]? m_ColorTab;
    private readonly bool[] m_UsedEntry = new bool[256];
    private int m_PaletteSize = 7;
    private bool m_ShouldCloseStream;
    private bool m_IsFirstFrame = true;
    private bool m_IsSizeSet;
    private int m_SampleInterval = 10;

    // The one-frame path's buffers, kept from frame to frame of one file.
    private GifFrameCompressor? m_Compressor;
    private CompressedGifFrame? m_Compressed;

    /// <summary>An encoder that writes no looping block and samples 1 pixel in 10.</summary>
    public GifEncoder()
        : this(-1, 10)
    {
    }

    /// <param name="repeat">Loop count: 0 loops forever, a negative count writes no looping block.</param>
    /// <param name="quality">Learns the palette from 1 pixel in this many, clamped to 1..100: lower is better and slower.</param>
    public GifEncoder(int repeat, int quality)
    {
        m_Repeat = repeat >= 0 ? Math.Min(repeat, ushort.MaxValue) : -1;
        m_SampleInterval = Math.Clamp(quality, 1, 100);
    }

    /// <summary>Sets the delay of the frames added from now on that carry none of their own, in milliseconds.</summary>
    public void SetDelay(int ms) => m_FrameDelay = ClampDelay(Math.Round(ms / 10.0, MidpointRounding.ToEven));

    /// <summary>Sets the delay of the frames added from now on that carry none of their own from a frame rate; a rate of 0 or less changes nothing.</summary>
    public void SetFrameRate(float fps)
    {
        if (fps > 0f)
        {
            m_FrameDelay = ClampDelay(Math.Round(100.0 / fps, MidpointRounding.ToEven));
        }
    }

    // The delay is a 16-bit field: clamp rather than let it wrap into a different delay.
    private static int ClampDelay(double hundredths) => (int)Math.Clamp(hundredths, 0, ushort.MaxValue);

    /// <summary>
    /// Opens <paramref name="file"/> for writing, replacing what it held, and starts the GIF in it.
    /// The encoder closes the file in <see cref="Finish"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">The encoder is already started.</exception>
    public void Start(string file)
    {
        ThrowIfStarted();

        // Truncate: an older, longer file would otherwise keep its tail after the new trailer.
        var stream = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None);
        try
        {
            Start(stream);
        }
        catch
        {
            stream.Dispose();
            throw;
        }

        m_ShouldCloseStream = true;
    }

    /// <summary>Starts the GIF in <paramref name="os"/>, which stays the caller's to close.</summary>
    /// <exception cref="InvalidOperationException">The encoder is already started.</exception>
    public void Start(FileStream os)
    {
        if (os is null)
        {
            throw new ArgumentNullException(nameof(os), "Stream is null.");
        }

        ThrowIfStarted();

        m_ShouldCloseStream = false;
        m_FileStream = os;
        try
        {
            WriteString("GIF89a");
        }
        catch
        {
            m_FileStream = null;
            throw;
        }

        m_HasStarted = true;
    }

    /// <summary>Appends one frame.</summary>
    /// <exception cref="InvalidOperationException">The encoder has not been started.</exception>
    /// <exception cref="ArgumentException">
    /// The frame has no pixels, does not hold Width × Height colours, or differs in size from the
    /// first frame. Nothing is written for it and the file can still be finished.
    /// </exception>
    public void AddFrame(GifFrame frame)
    {
        ThrowIfNotStarted();
        ValidateFrame(frame, m_IsSizeSet, m_Width, m_Height, nameof(frame));
        FixSize(frame);

        try
        {
            CompressAndWrite(frame);
        }
        catch
        {
            // A stream that failed part way holds a broken file: let go of it, so an owned file is
            // not left open and locked, then report the stream's own error.
            Abandon();
            throw;
        }
    }

    /// <summary>
    /// Appends <paramref name="frames"/> in list order, quantizing and compressing up to
    /// <paramref name="threadCount"/> of them at once. The file is byte for byte the one that
    /// <see cref="AddFrame"/> called for each frame writes.
    /// </summary>
    /// <exception cref="InvalidOperationException">The encoder has not been started.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="threadCount"/> is below 1.</exception>
    /// <exception cref="ArgumentException">
    /// A frame is bad as <see cref="AddFrame"/> says. All frames are checked first, so nothing is
    /// written and the file can still be finished.
    /// </exception>
    /// <exception cref="OperationCanceledException">
    /// <paramref name="cancellation"/> was cancelled; it is checked before each frame is written.
    /// The file is given up unfinished, as after an error of the stream.
    /// </exception>
    public void AddFrames(IReadOnlyList<GifFrame> frames, int threadCount, CancellationToken cancellation = default)
    {
        ThrowIfNotStarted();
        ArgumentNullException.ThrowIfNull(frames);
        ArgumentOutOfRangeException.ThrowIfLessThan(threadCount, 1);

        bool isSizeSet = m_IsSizeSet;
        int width = m_Width;
        int height = m_Height;
        for (int i = 0; i < frames.Count; i++)
        {
            ValidateFrame(frames[i], isSizeSet, width, height, nameof(frames), i);
            if (!isSizeSet)
            {
                (width, height, isSizeSet) = (frames[i].Width, frames[i].Height, true);
            }
        }

        if (frames.Count == 0)
        {
            return;
        }

        FixSize(frames[0]);
        try
        {
            if (threadCount == 1 || frames.Count == 1)
            {
                foreach (GifFrame frame in frames)
                {
                    cancellation.ThrowIfCancellationRequested();
                    CompressAndWrite(frame);
                }
            }
            else
            {
                GifFramePipeline.Run(frames, m_SampleInterval, Math.Min(threadCount, frames.Count), cancellation, WriteFrame);
            }
        }
        catch
        {
            Abandon();
            throw;
        }
    }

    /// <summary>Writes the trailer and flushes the stream, closing it when the encoder opened it.</summary>
    /// <exception cref="InvalidOperationException">The encoder has not been started.</exception>
    public void Finish()
    {
        if (!m_HasStarted)
        {
            throw new InvalidOperationException("Can't finish a non-started gif.");
        }

        m_HasStarted = false;
        FileStream stream = m_FileStream!;
        bool owned = m_ShouldCloseStream;
        try
        {
            stream.WriteByte(0x3B);
            stream.Flush();
        }
        catch
        {
            Abandon();
            throw;
        }

        try
        {
            if (owned)
            {
                stream.Dispose();
            }
        }
        finally
        {
            Release();
        }
    }

    // A second start would drop the open file's stream unclosed and write a file without its screen descriptor.
    private void ThrowIfStarted()
    {
        if (m_HasStarted)
        {
            throw new InvalidOperationException("The gif has already been started: finish it first.");
        }
    }

    private void ThrowIfNotStarted()
    {
        if (!m_HasStarted)
        {
            throw new InvalidOperationException("Call Start() before adding frames to the gif.");
        }
    }

    private void FixSize(GifFrame frame)
    {
        if (!m_IsSizeSet)
        {
            m_Width = frame.Width;
            m_Height = frame.Height;
            m_IsSizeSet = true;
        }
    }

    // A frame of a batch is named by its position, so the caller can tell which one was refused.
    private static void ValidateFrame(GifFrame frame, bool isSizeSet, int width, int height, string parameter, int position = -1)
    {
        string which = position < 0 ? "" : $"Frame {position}: ";
        if (frame.Data is null)
        {
            throw new ArgumentException($"{which}The frame has no pixels.", parameter);
        }

        if (frame.Width < 1 || frame.Height < 1 || frame.Width > MaxSide || frame.Height > MaxSide)
        {
            throw new ArgumentException(
                $"{which}A frame of {frame.Width} by {frame.Height} pixels cannot be written: each side must be 1 to {MaxSide}.",
                parameter);
        }

        if (frame.Data.Length != (long)frame.Width * frame.Height * BytesPerColor)
        {
            throw new ArgumentException(
                $"{which}A frame of {frame.Width} by {frame.Height} pixels must hold {(long)frame.Width * frame.Height * BytesPerColor} bytes, not {frame.Data.Length}.",
                parameter);
        }

        // Every frame is written at the size of the first; a frame of another size would make the
        // image data disagree with its descriptor.
        if (isSizeSet && (frame.Width != width || frame.Height != height))
        {
            throw new ArgumentException(
                $"{which}A frame of {frame.Width} by {frame.Height} pixels does not match the GIF's size of {width} by {height}.",
                parameter);
        }
    }

    // Ends the file without a trailer after a failure of the stream. The stream's own error is the
    // one the caller sees, so a second failure while closing is dropped.
    private void Abandon()
    {
        m_HasStarted = false;
        if (m_ShouldCloseStream && m_FileStream is not null)
        {
            try
            {
                m_FileStream.Dispose();
            }
            catch (IOException)
            {
            }
        }

        Release();
    }

    private void Release()
    {
        m_FileStream = null;
        m_ColorTab = null;
        m_Compressor = null;
        m_Compressed = null;
        m_ShouldCloseStream = false;
        m_IsFirstFrame = true;
    }

    private void CompressAndWrite(GifFrame frame)
    {
        m_Compressor ??= new GifFrameCompressor();
        m_Compressed ??= new CompressedGifFrame();
        m_Compressor.Compress(frame, m_SampleInterval, m_Compressed);
        WriteFrame(m_Compressed);
    }

    // Lays one compressed frame into the file; the first frame also opens the file's screen.
    private void WriteFrame(CompressedGifFrame frame)
    {
        m_ColorTab = frame.Palette;
        m_PaletteSize = 7;
        for (int i = 0; i < m_UsedEntry.Length; i++)
        {
            m_UsedEntry[i] |= frame.UsedEntry[i];
        }

        if (m_IsFirstFrame)
        {
            WriteLSD();
            WritePalette();
            if (m_Repeat >= 0)
            {
                WriteNetscapeExt();
            }
        }

        WriteGraphicCtrlExt(frame.Delay is int delay ? ClampDelay(delay) : m_FrameDelay);
        WriteImageDesc();
        if (!m_IsFirstFrame)
        {
            WritePalette();
        }

        m_FileStream!.Write(frame.ImageData.GetBuffer(), 0, (int)frame.ImageData.Length);
        m_IsFirstFrame = false;
    }

    private void WriteLSD()
    {
        WriteShort(m_Width);
        WriteShort(m_Height);

        // Global colour table present, colour resolution 7, not sorted, table size field.
        m_FileStream!.WriteByte((byte)(0x80 | 0x70 | m_PaletteSize));
        m_FileStream.WriteByte(0); // background colour index
        m_FileStream.WriteByte(0); // pixel aspect ratio: not given
    }

    private void WritePalette()
    {
        byte[] palette = m_ColorTab!;
        m_FileStream!.Write(palette, 0, palette.Length);
        for (int i = palette.Length; i < PaletteBytes; i++)
        {
            m_FileStream.WriteByte(0);
        }
    }

    private void WriteNetscapeExt()
    {
        FileStream stream = m_FileStream!;
        stream.WriteByte(0x21); // extension introducer
        stream.WriteByte(0xFF); // application extension
        stream.WriteByte(11); // block size
        WriteString("NETSCAPE2.0");
        stream.WriteByte(3); // sub-block size
        stream.WriteByte(1); // loop sub-block id
        WriteShort(m_Repeat);
        stream.WriteByte(0); // block terminator
    }

    private void WriteGraphicCtrlExt(int delay)
    {
        FileStream stream = m_FileStream!;
        stream.WriteByte(0x21); // extension introducer
        stream.WriteByte(0xF9); // graphic control label
        stream.WriteByte(4); // block size

        // Disposal method 0, no user input, no transparency: every frame covers the whole image.
        stream.WriteByte(0);
        WriteShort(delay);
        stream.WriteByte(0); // transparent colour index
        stream.WriteByte(0); // block terminator
    }

    private void WriteImageDesc()
    {
        FileStream stream = m_FileStream!;
        stream.WriteByte(0x2C); // image separator
        WriteShort(0); // left
        WriteShort(0); // top
        WriteShort(m_Width);
        WriteShort(m_Height);

        // The first frame uses the global table; later ones carry a local table, not interlaced, not sorted.
        stream.WriteByte(m_IsFirstFrame ? (byte)0 : (byte)(0x80 | m_PaletteSize));
    }

    private void WriteShort(int value)
    {
        m_FileStream!.WriteByte((byte)(value & 0xFF));
        m_FileStream.WriteByte((byte)((value >> 8) & 0xFF));
    }

    private void WriteString(string s)
    {
        foreach (char c in s)
        {
            m_FileStream!.WriteByte((byte)c);
        }
    }
}
