using Engine.Assets;
using QRCoder;

namespace LuaFramework;

/// <summary>QR-code pictures for scripts: a share link or an invitation drawn as a sprite.</summary>
public sealed class KavrenFrame_CreateQRCode
{
    const int Side = 256;
    const int QuietZone = 1;

    /// <summary>A 256 × 256 sprite of <paramref name="qrCodeStr"/> as a QR code with a margin of one module; a blank texture for nil.</summary>
    public static Sprite createQRCode(string? qrCodeStr)
    {
        var texture = new Texture(Side, Side, "qrcode");
        if (qrCodeStr is not null)
        {
            using var generator = new QRCodeGenerator();
            using var data = generator.CreateQrCode(qrCodeStr, QRCodeGenerator.ECCLevel.M);
            texture.SetPixels(Render(data));
            texture.Apply();
        }
        return Sprite.Create(texture, "qrcode");
    }

    /// <summary>Dark modules black, light ones and the margin white, each pixel taking the module its centre falls in.</summary>
    static byte[] Render(QRCodeData data)
    {
        // The encoder's matrix carries a quiet zone of four modules on every side.
        const int EncoderQuietZone = 4;
        var matrix = data.ModuleMatrix;
        int modules = matrix.Count - 2 * EncoderQuietZone;
        int span = modules + 2 * QuietZone;
        var rgba = new byte[Side * Side * 4];
        for (int y = 0; y < Side; y++)
        {
            int my = (int)((y + 0.5) * span / Side) - QuietZone;
            for (int x = 0; x < Side; x++)
            {
                int mx = (int)((x + 0.5) * span / Side) - QuietZone;
                bool dark = mx >= 0 && my >= 0 && mx < modules && my < modules && matrix[my + EncoderQuietZone][mx + EncoderQuietZone];
                byte v = dark ? (byte)0 : (byte)255;
                int i = (y * Side + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }
}
