using Engine;
using QRCoder;

namespace BasicLib;

public static partial class EngineHelper
{
    // The encoder's module matrix carries a 4-module quiet zone; the texture keeps a margin of 1.
    private const int EncoderQuietZone = 4;
    private const int QRMargin = 1;

    /// <summary>A new texture of width × height holding the QR code of the text (UTF-8, margin 1).</summary>
    public static Texture2D GetQRCode(string text, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var matrix = QRModules(text);
        int n = matrix.GetLength(0);
        var pixels = new Color32[width * height];
        var dark = new Color32(0, 0, 0, 255);
        var light = new Color32(255, 255, 255, 255);
        for (int y = 0; y < height; y++)
        {
            int row = (int)((long)y * n / height);
            // Texture rows count from the bottom; the code's first row is its top.
            int line = (height - 1 - y) * width;
            for (int x = 0; x < width; x++)
            {
                int col = (int)((long)x * n / width);
                pixels[line + x] = matrix[row, col] ? dark : light;
            }
        }
        var texture = new Texture2D(width, height);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>The code's modules with the margin, [row from the top, column]; true is dark.</summary>
    internal static bool[,] QRModules(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text ?? string.Empty, QRCodeGenerator.ECCLevel.L, forceUtf8: true);
        var rows = data.ModuleMatrix;
        int strip = EncoderQuietZone - QRMargin;
        int n = rows.Count - 2 * strip;
        var modules = new bool[n, n];
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                modules[r, c] = rows[r + strip][c + strip];
        return modules;
    }
}
