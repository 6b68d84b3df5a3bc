/*
 * Paints each frame pixel by pixel from its index alone, with no random input, so equal arguments
 * give equal pictures. Render calls RenderFrame for each index; that method lays down the
 * backdrop, overwrites it with a tile inside the board and with a stone inside a tile's circle,
 * and passes the colours through ToByte.
 */
using Orvandel.Core.Cameras.Gif;

namespace Gravelisk.Benchmarks;

/// <summary>
/// Renders frames that look like a recording of a match: a board of shaded stones over a gradient
/// backdrop, with one column of stones falling, in the recorder's RGBA, bottom-row-first layout.
/// </summary>
internal static class BoardPicture
{
    private static readonly (int R, int G, int B)[] Hues =
    [
        (228, 62, 52), (72, 196, 92), (58, 112, 228), (238, 198, 64), (168, 82, 208), (64, 200, 210),
    ];

    public static GifEncoder.GifFrame[] Render(int width, int height, int frameCount)
    {
        var frames = new GifEncoder.GifFrame[frameCount];
        for (int i = 0; i < frameCount; i++)
        {
            frames[i] = RenderFrame(width, height, i);
        }

        return frames;
    }

    private static GifEncoder.GifFrame RenderFrame(int width, int height, int frameIndex)
    {
        const int Columns = 8;
        const int Rows = 10;
        // One cell's width is left over as side margins: at 540 x 960 a cell is 60, the board
        // starts at x 30 and y 180. Under 9 pixels of width the cell is 0 and no board is drawn.
        int cell = width / (Columns + 1);
        int boardLeft = (width - (cell * Columns)) / 2;
        int boardTop = (height - (cell * Rows)) / 2;
        // Each column falls for nine frames, then the next takes over: frame 13 moves column 1 by
        // 4 * 60 / 9 = 26 pixels when a cell is 60.
        int fallingColumn = frameIndex / 9 % Columns;
        int fall = frameIndex % 9 * cell / 9;
        var data = new byte[width * height * 4];

        for (int y = 0; y < height; y++)
        {
            // y counts down from the top, while the data starts with the bottom row.
            int row = height - 1 - y;
            double t = (double)y / (height - 1);
            for (int x = 0; x < width; x++)
            {
                // Backdrop: a dusk gradient with a soft vignette.
                double dxc = (x - (width / 2.0)) / width;
                double dyc = (y - (height / 2.0)) / height;
                // Falls from 1 at the centre to 0.7 in the corners, where both offsets are 0.5.
                double vignette = 1.0 - (0.6 * ((dxc * dxc) + (dyc * dyc)));
                double r = ((40 + (90 * t)) * vignette) + (frameIndex * 0.5);
                double g = (30 + (40 * (1 - t))) * vignette;
                double b = (120 - (60 * t)) * vignette;

                int bx = x - boardLeft;
                int by = y - boardTop;
                if (bx >= 0 && by >= 0 && bx < cell * Columns && by < cell * Rows)
                {
                    int column = bx / cell;
                    if (column == fallingColumn)
                    {
                        by -= fall;
                    }

                    // Board tiles: a checker of two dark tones, each lit across its face.
                    int rowIndex = by < 0 ? -1 : by / cell;
                    bool dark = ((column + rowIndex) & 1) == 0;
                    // The second remainder keeps the offset positive above the shifted column: by
                    // = -10 with a cell of 60 gives 50, not -10.
                    double sheen = 14.0 * ((bx % cell) + (((by % cell) + cell) % cell)) / (2 * cell);
                    r = (dark ? 34 : 44) + sheen;
                    g = (dark ? 38 : 50) + sheen;
                    b = (dark ? 56 : 70) + (1.5 * sheen);

                    // Row -1 is the gap that opens above the falling column; it gets a tile but no
                    // stone, which also keeps the hue index from going negative.
                    if (rowIndex >= 0)
                    {
                        double dx = (bx % cell) - (cell / 2.0);
                        double dy = (by % cell) - (cell / 2.0);
                        double radius = cell * 0.42;
                        double distance = Math.Sqrt((dx * dx) + (dy * dy));
                        if (distance < radius)
                        {
                            (int hr, int hg, int hb) = Hues[((column * 7) + (rowIndex * 3)) % Hues.Length];
                            // Light is 1.2 at the centre; on the rim it runs from about 0.88 at
                            // the upper left to 0.32 at the lower right.
                            double light = 1.2 - (0.6 * distance / radius) - (0.2 * (dx + dy) / radius);
                            double highlight = Math.Max(0, 1 - (Math.Sqrt(((dx + (radius * 0.35)) * (dx + (radius * 0.35))) + ((dy + (radius * 0.35)) * (dy + (radius * 0.35)))) / (radius * 0.25)));
                            r = (hr * light) + (200 * highlight);
                            g = (hg * light) + (200 * highlight);
                            b = (hb * light) + (200 * highlight);
                        }
                    }
                }

                int i = ((row * width) + x) * 4;
                data[i] = ToByte(r);
                data[i + 1] = ToByte(g);
                data[i + 2] = ToByte(b);
                data[i + 3] = 255;
            }
        }

        return new GifEncoder.GifFrame(width, height, data);
    }

    /// <summary>
    /// Highlights can pass 255, and a bare cast would wrap them: 437 would become 181.
    /// </summary>
    private static byte ToByte(double value) => (byte)Math.Clamp((int)Math.Round(value), 0, 255);
}
