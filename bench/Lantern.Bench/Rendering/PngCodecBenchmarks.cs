/*
 * Times PNG decoding and encoding with two codecs on one picture at a time. For each image name,
 * set-up obtains the PNG bytes and decodes them into a bitmap; the decode benchmarks then start
 * from the bytes and the encode benchmarks from the bitmap, so neither pays for the other's work.
 * Set-up throws when the codecs disagree, before anything is timed for that image.
 */
using BenchmarkDotNet.Attributes;
using Lantern.Engine.Rendering;
using StbImageSharp;
using StbImageWriteSharp;

namespace Lantern.Bench.Rendering;

/// <summary>
/// The engine's PNG codec against StbImageSharp (decode) and StbImageWriteSharp (encode) on the same images: the
/// demo's splash and UI art, and a 1024 x 1024 atlas-like image (gradients with noise, alpha). Both decode to 8-bit
/// RGBA. Set-up checks that both decoders give the same pixels, so neither side can win by doing less.
/// </summary>
[MemoryDiagnoser]
public class PngCodecBenchmarks
{
    private byte[] _png = [];
    private Bitmap _bitmap = null!;

    [Params("splash1.png", "logo.png", "coin.png", "atlas-1024")]
    public string Image { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        // The atlas is encoded by the engine, so for that image both decoders read a stream the
        // engine wrote.
        _png = Image == "atlas-1024" ? Atlas(1024).EncodePng() : File.ReadAllBytes(Find(Image));
        _bitmap = Bitmap.DecodePng(_png);
        var stb = ImageResult.FromMemory(_png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        if (stb.Width != _bitmap.Width || stb.Height != _bitmap.Height || !stb.Data.AsSpan().SequenceEqual(_bitmap.Pixels))
            throw new InvalidOperationException($"{Image}: the decoders disagree");
        if (!Bitmap.DecodePng(EncodeWithStb()).Pixels.AsSpan().SequenceEqual(_bitmap.Pixels))
            throw new InvalidOperationException($"{Image}: the stb encoding does not round-trip");
    }

    [Benchmark(Baseline = true)]
    public int DecodeOurs() => Bitmap.DecodePng(_png).Pixels.Length;

    [Benchmark]
    public int DecodeStb() => ImageResult.FromMemory(_png, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data.Length;

    [Benchmark]
    public int EncodeOurs() => _bitmap.EncodePng().Length;

    [Benchmark]
    public int EncodeStb() => EncodeWithStb().Length;

    private byte[] EncodeWithStb()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(_bitmap.Pixels, _bitmap.Width, _bitmap.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    private static Bitmap Atlas(int size)
    {
        var bitmap = new Bitmap(size, size);
        var random = new Random(7);
        // Red and green rise by one every 4 pixels, plus noise of 0 to 7, and the byte cast wraps:
        // at x = 1023, 255 + 7 becomes 6. With size 1024, alpha is 0 for x below 128 and 255 from
        // there on.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                bitmap.SetPixel(x, y, new Color32((byte)(x / 4 + random.Next(8)), (byte)(y / 4 + random.Next(8)),
                    (byte)((x ^ y) & 0xff), (byte)(x < size / 8 ? 0 : 255)));
        return bitmap;
    }

    private static string Find(string name)
    {
        // Climbs from the running binary's directory until a parent holds the art folder; above
        // the root dir is null, which leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var ui = Path.Combine(dir.FullName, "samples", "demo", "Assets", "Game", "UI");
            if (Directory.Exists(ui)) return Directory.GetFiles(ui, name, SearchOption.AllDirectories)[0];
        }
        throw new FileNotFoundException("the demo's art was not found above " + AppContext.BaseDirectory, name);
    }
}
