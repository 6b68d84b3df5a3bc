using System.Runtime.InteropServices;
using SkiaSharp;
using StbImageSharp;

namespace Gravelisk.Tests.Media.Recording;

/// <summary>What a decoder made of a GIF file: every frame as top-down RGBA rows.</summary>
internal sealed record DecodedGif(int Width, int Height, IReadOnlyList<byte[]> Frames, IReadOnlyList<int> DelaysMs, int? RepetitionCount);

/// <summary>Decodes GIF files with libraries this project did not write, so the encoder is judged by readers it cannot agree with by accident.</summary>
internal static class GifDecoders
{
    public static DecodedGif DecodeWithSkia(byte[] file)
    {
        using var data = SKData.CreateCopy(file);
        using var codec = SKCodec.Create(data) ?? throw new InvalidDataException("SkiaSharp does not recognise the file.");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        SKCodecFrameInfo[] frameInfos = codec.FrameInfo;
        int frameCount = Math.Max(1, codec.FrameCount);
        var frames = new List<byte[]>(frameCount);
        var delays = new List<int>(frameCount);
        byte[]? previous = null;

        for (int i = 0; i < frameCount; i++)
        {
            var pixels = new byte[info.BytesSize];
            int required = frameInfos.Length > i ? frameInfos[i].RequiredFrame : -1;
            if (required >= 0)
            {
                // The frame paints over an earlier one: hand Skia the frame before it, decoded.
                Array.Copy(previous!, pixels, pixels.Length);
            }

            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                var options = new SKCodecOptions(i, required >= 0 ? i - 1 : -1);
                SKCodecResult result = codec.GetPixels(info, handle.AddrOfPinnedObject(), options);
                if (result != SKCodecResult.Success)
                {
                    throw new InvalidDataException($"SkiaSharp could not decode frame {i}: {result}.");
                }
            }
            finally
            {
                handle.Free();
            }

            frames.Add(pixels);
            delays.Add(frameInfos.Length > i ? frameInfos[i].Duration : 0);
            previous = pixels;
        }

        return new DecodedGif(info.Width, info.Height, frames, delays, codec.RepetitionCount);
    }

    public static DecodedGif DecodeWithStb(byte[] file)
    {
        using var stream = new MemoryStream(file, writable: false);
        var frames = new List<byte[]>();
        var delays = new List<int>();
        int width = 0;
        int height = 0;
        foreach (AnimatedFrameResult frame in ImageResult.AnimatedGifFramesFromStream(stream, ColorComponents.RedGreenBlueAlpha))
        {
            width = frame.Width;
            height = frame.Height;

            // The enumerator reuses its buffer for the next frame.
            frames.Add((byte[])frame.Data.Clone());
            delays.Add(frame.DelayInMs);
        }

        return new DecodedGif(width, height, frames, delays, null);
    }
}
