using BenchmarkDotNet.Attributes;
using Engine;
using Raylib_cs;

/// <summary>
/// One full-screen video frame (720 × 1280) decoded into the player's reused buffer, as JPEG and as PNG: at
/// 24 fps a frame has 41 ms, and the decode has to fit in that beside the rest of the frame (or on the
/// worker that decodes one frame ahead).
/// </summary>
[MemoryDiagnoser]
public class VideoDecodeBenchmarks
{
    private const int kWidth = 720, kHeight = 1280;

    private byte[] m_Jpeg = [];
    private byte[] m_Png = [];
    private Color32[] m_Buffer = [];

    [GlobalSetup]
    public unsafe void Setup()
    {
        // Soft gradients with grain, like a frame of an illustrated cut scene: flat art would flatter PNG.
        var pixels = new Color32[kWidth * kHeight];
        var random = new Random(7);
        for (int y = 0; y < kHeight; y++)
            for (int x = 0; x < kWidth; x++)
            {
                int grain = random.Next(-6, 7);
                pixels[y * kWidth + x] = new Color32(
                    (byte)Math.Clamp(x * 255 / kWidth + grain, 0, 255),
                    (byte)Math.Clamp(y * 255 / kHeight + grain, 0, 255),
                    (byte)Math.Clamp(128 + (int)(60 * Math.Sin((x + y) / 90.0)) + grain, 0, 255),
                    255);
            }
        m_Png = ImageCodec.EncodePng(pixels, kWidth, kHeight);

        var jpegPath = Path.Combine(Path.GetTempPath(), $"video-frame-{Environment.ProcessId}.jpg");
        fixed (Color32* p = pixels)
        {
            var image = new Image { Data = p, Width = kWidth, Height = kHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, jpegPath)) throw new InvalidOperationException("JPEG encoding failed");
        }
        m_Jpeg = File.ReadAllBytes(jpegPath);
        File.Delete(jpegPath);
        m_Buffer = new Color32[kWidth * kHeight];
    }

    [Benchmark]
    public int DecodeJpegFrame()
    {
        VideoFrameDecoder.Decode(m_Jpeg, ".jpg", ref m_Buffer, out var width, out _);
        return width;
    }

    [Benchmark]
    public int DecodePngFrame()
    {
        VideoFrameDecoder.Decode(m_Png, ".png", ref m_Buffer, out var width, out _);
        return width;
    }
}
