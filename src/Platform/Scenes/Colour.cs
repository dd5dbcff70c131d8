using System.Globalization;
using System.Numerics;

namespace Gancho.Platform.Scenes;

/// Colours as data writes them: "#RRGGBB" or "#RRGGBBAA", read into 0..1 channels. Scene
/// files, materials and sprite palettes all read them here.
public static class Colour
{
    public static Vector4 Parse(string hex)
    {
        var h = hex.TrimStart('#');
        if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var n))
            throw new FormatException($"\"{hex}\" is not a colour (#RRGGBB or #RRGGBBAA)");
        if (h.Length == 6) n = n << 8 | 0xFF;
        return new Vector4((n >> 24 & 0xFF) / 255f, (n >> 16 & 0xFF) / 255f, (n >> 8 & 0xFF) / 255f, (n & 0xFF) / 255f);
    }
}
