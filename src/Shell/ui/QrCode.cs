using Lantern.Engine.Rendering;
using QRCoder;

namespace FW
{
    /// <summary>QR code pictures of texts (links, invitation codes, JSON payloads).</summary>
    public static class QrCode
    {
        public const int Size = 256;

        /// <summary>
        /// A 256 × 256 picture of <paramref name="str"/> as a QR code, dark modules black on white with the encoder's
        /// quiet zone. The text is encoded exactly as given. A text longer than the largest QR version holds is refused.
        /// </summary>
        public static Texture2D CreateQr(string str)
        {
            ArgumentNullException.ThrowIfNull(str);
            var matrix = Matrix(str);
            int n = matrix.Count;
            var pixels = new byte[Size * Size * 4];
            for (int y = 0; y < Size; y++)
            {
                var row = matrix[y * n / Size];
                for (int x = 0; x < Size; x++)
                {
                    byte c = row[x * n / Size] ? (byte)0 : (byte)255;
                    int i = (y * Size + x) * 4;
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = c;
                    pixels[i + 3] = 255;
                }
            }
            return new Texture2D(Size, Size, pixels) { Name = "QrCode", Filter = TextureFilter.Point };
        }

        /// <summary>The encoder's module matrix of <paramref name="str"/>, quiet zone included (true is dark).</summary>
        public static List<System.Collections.BitArray> Matrix(string str)
        {
            try
            {
                using var generator = new QRCodeGenerator();
                using var data = generator.CreateQrCode(str, QRCodeGenerator.ECCLevel.M);
                return data.ModuleMatrix.Select(row => new System.Collections.BitArray(row)).ToList();
            }
            catch (QRCoder.Exceptions.DataTooLongException e)
            {
                throw new ArgumentException("QR text too long: " + str.Length + " characters do not fit the largest QR code (" + e.Message + ")", nameof(str), e);
            }
        }
    }
}
