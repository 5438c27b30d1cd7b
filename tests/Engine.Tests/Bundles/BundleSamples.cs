/*
 * Supplies the sample content that the bundle tests pack, open and damage. EveryKind returns an
 * unsaved writer, so a caller gets fresh bytes from ToArray and may alter them freely. BundleTests
 * relies on its exact contents: two text-like assets, two textures and one sprite with settings,
 * so an addition here changes the counts expected there.
 */
using System.Text;
using Lantern.Engine.Bundles;
using Lantern.Engine.Rendering;
using Lantern.Engine.Tests.Text;

namespace Lantern.Engine.Tests.Bundles;

/// <summary>Real bundle contents: PNGs made by the codec, the demo font, JSON data and sprite settings.</summary>
public static class BundleSamples
{
    /// <summary>
    /// 0xFF and 0xFE cannot occur in valid UTF-8, so any detour through text would alter these
    /// bytes and be noticed.
    /// </summary>
    public static readonly byte[] OddBytes = { 0x00, 0xFF, 0xFE, 0x80, 0x7F, 0x01 };

    public static byte[] Png(int width, int height, Color32 fill)
    {
        var bmp = new Bitmap(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                bmp.SetPixel(x, y, fill);
        return bmp.EncodePng();
    }

    /// <summary>One asset of every kind except templates and scenes, under realistic paths.</summary>
    public static BundleWriter EveryKind(string name = "game/ui/login.pack")
    {
        var w = new BundleWriter { Name = name };
        w.AddText("Assets/Game/ConfigBytes/hero.txt", "名字|hp\n勇者|100\n");
        w.Add("assets/toolgen/corescripts/main.bytes", BundleAssetKind.Bytes, OddBytes);
        w.Add("Assets/Game/UI/Login/bg.png", BundleAssetKind.Texture, Png(4, 2, new Color32(10, 20, 30, 255)));
        w.Add("Assets/Game/UI/Login/atlas.png", BundleAssetKind.Texture, Png(16, 8, new Color32(200, 0, 0, 255)));
        // The rectangle starts at x = 8 and is 8 wide, which is the right half of the 16 by 8
        // atlas added above.
        w.AddSprite("Assets/Game/UI/Login/button.png", new SpriteSettings
        {
            Texture = "Assets/Game/UI/Login/atlas.png", Rect = [8, 0, 8, 8], Pivot = [0, 1], Border = [2, 2, 2, 2],
        });
        w.Add("Assets/Game/Fonts/main.ttf", BundleAssetKind.Font, File.ReadAllBytes(DemoFonts.PathOf("DejaVuSans.ttf")));
        w.Add("FWConfig/FWConfig.asset", BundleAssetKind.Data, Encoding.UTF8.GetBytes("""{"$type":"FW.FWConfig","Flavour":"dev","Port":8080}"""));
        return w;
    }
}
