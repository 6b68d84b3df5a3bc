namespace Orvandel.Core.Cameras.Gif;

/// <summary>
/// Compresses one frame's palette indices into GIF image data: the minimum code size byte,
/// variable-width LZW codes (9 to 12 bits) packed into sub-blocks of at most 254 bytes, and the
/// block terminator.
/// </summary>
public sealed class LzwEncoder
{
    private const int EOF = -1;

    private readonly byte[] pixAry;
    private readonly int initCodeSize;
    private int curPixel;

    private const int BITS = 12;

    // A prime a little above 4096 codes keeps the open-addressing table at about 80% load at worst.
    private const int HSIZE = 5003;

    private int n_bits;
    private readonly int maxbits = BITS;
    private int maxcode;
    private readonly int maxmaxcode = 1 << BITS;

    private readonly int[] htab = new int[HSIZE];
    private readonly int[] codetab = new int[HSIZE];
    private readonly int hsize = HSIZE;

    private int free_ent;
    private bool clear_flg;
    private int g_init_bits;
    private int ClearCode;
    private int EOFCode;

    private int cur_accum;
    private int cur_bits;

    private static readonly int[] masks =
    [
        0x0000, 0x0001, 0x0003, 0x0007, 0x000F, 0x001F, 0x003F, 0x007F, 0x00FF,
        0x01FF, 0x03FF, 0x07FF, 0x0FFF, 0x1FFF, 0x3FFF, 0x7FFF, 0xFFFF,
    ];

    private int a_count;
    private readonly byte[] accum = new byte[256];

    /// <param name="width">Not used: the whole of <paramref name="pixels"/> is encoded.</param>
    /// <param name="height">Not used: the whole of <paramref name="pixels"/> is encoded.</param>
    /// <param name="pixels">One palette index per pixel.</param>
    /// <param name="color_depth">Bits per index; GIF needs at least 2.</param>
    public LzwEncoder(int width, int height, byte[] pixels, int color_depth)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        _ = width;
        _ = height;
        pixAry = pixels;
        initCodeSize = Math.Max(2, color_depth);
    }

    /// <summary>Writes the frame's image data to <paramref name="os"/>.</summary>
    public void Encode(Stream os)
    {
        ArgumentNullException.ThrowIfNull(os);
        os.WriteByte((byte)initCodeSize);
        curPixel = 0;
        Compress(initCodeSize + 1, os);
        os.WriteByte(0);
    }

    private static int MaxCode(int bits) => (1 << bits) - 1;

    private void Compress(int init_bits, Stream outs)
    {
        g_init_bits = init_bits;
        clear_flg = false;
        n_bits = g_init_bits;
        maxcode = MaxCode(n_bits);
        ClearCode = 1 << (init_bits - 1);
        EOFCode = ClearCode + 1;
        free_ent = ClearCode + 2;
        a_count = 0;
        cur_accum = 0;
        cur_bits = 0;

        // (pixel << 4) ^ prefix stays below 4096, inside the table, for every 8-bit pixel and 12-bit prefix.
        const int hshift = 4;

        ResetCodeTable(hsize);
        Output(ClearCode, outs);

        int ent = NextPixel();
        if (ent == EOF)
        {
            // No pixels: only the end code follows the clear code, so decoders see an empty image
            // instead of a stray code.
            Output(EOFCode, outs);
            return;
        }

        // The hot loop works on locals: the fields are touched again only through Output.
        byte[] pixels = pixAry;
        int[] hashes = htab;
        int[] codes = codetab;
        int size = hsize;
        int shiftBits = maxbits;
        int limit = maxmaxcode;
        int position = curPixel;

        while (position < pixels.Length)
        {
            int c = pixels[position++];
            int fcode = (c << shiftBits) + ent;
            int i = (c << hshift) ^ ent;

            if (hashes[i] == fcode)
            {
                ent = codes[i];
                continue;
            }

            if (hashes[i] >= 0)
            {
                int disp = size - i;
                if (i == 0)
                {
                    disp = 1;
                }

                bool found = false;
                do
                {
                    i -= disp;
                    if (i < 0)
                    {
                        i += size;
                    }

                    if (hashes[i] == fcode)
                    {
                        ent = codes[i];
                        found = true;
                        break;
                    }
                }
                while (hashes[i] >= 0);

                if (found)
                {
                    continue;
                }
            }

            Output(ent, outs);
            ent = c;
            if (free_ent < limit)
            {
                codes[i] = free_ent++;
                hashes[i] = fcode;
            }
            else
            {
                ClearTable(outs);
            }
        }

        curPixel = position;
        Output(ent, outs);
        Output(EOFCode, outs);
    }

    private int NextPixel()
    {
        if (curPixel == pixAry.Length)
        {
            return EOF;
        }

        return pixAry[curPixel++];
    }

    // The table is full: start a fresh dictionary, announced to the decoder by a clear code.
    private void ClearTable(Stream outs)
    {
        ResetCodeTable(hsize);
        free_ent = ClearCode + 2;
        clear_flg = true;
        Output(ClearCode, outs);
    }

    private void ResetCodeTable(int size) => Array.Fill(htab, -1, 0, size);

    private void Output(int code, Stream outs)
    {
        cur_accum &= masks[cur_bits];
        cur_accum = cur_bits > 0 ? cur_accum | (code << cur_bits) : code;
        cur_bits += n_bits;

        while (cur_bits >= 8)
        {
            Add((byte)(cur_accum & 0xFF), outs);
            cur_accum >>= 8;
            cur_bits -= 8;
        }

        // The width grows once the next code to be assigned no longer fits, and drops back to the
        // initial width right after a clear code.
        if (free_ent > maxcode || clear_flg)
        {
            if (clear_flg)
            {
                n_bits = g_init_bits;
                maxcode = MaxCode(n_bits);
                clear_flg = false;
            }
            else
            {
                n_bits++;
                maxcode = n_bits == maxbits ? maxmaxcode : MaxCode(n_bits);
            }
        }

        if (code == EOFCode)
        {
            while (cur_bits > 0)
            {
                Add((byte)(cur_accum & 0xFF), outs);
                cur_accum >>= 8;
                cur_bits -= 8;
            }

            Flush(outs);
        }
    }

    private void Add(byte c, Stream outs)
    {
        accum[a_count++] = c;
        if (a_count >= 254)
        {
            Flush(outs);
        }
    }

    private void Flush(Stream outs)
    {
        if (a_count > 0)
        {
            outs.WriteByte((byte)a_count);
            outs.Write(accum, 0, a_count);
            a_count = 0;
        }
    }
}
