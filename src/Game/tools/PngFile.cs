/*
 * Builds the file as a signature and three chunks, in the order the format demands: IHDR with the
 * size and pixel layout, one IDAT with all the pixels, and an empty IEND. The rows are compressed
 * in memory first, because Chunk puts the data's length ahead of the data. Chunk ends each with a
 * checksum from Crc, which reads the table MakeTable fills once.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Gancho.Game;

/// Writes RGBA pixels as a PNG with no graphics device, so level maps can be drawn headless.
public static class PngFile
{
    static readonly uint[] crcTable = MakeTable();

    public static void Write(string path, int width, int height, byte[] rgba)
    {
        // Checked before the file is created, so a mismatch leaves an existing one untouched; 2×3
        // needs exactly 24 bytes.
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{rgba.Length} bytes for {width}×{height}");
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // Disposing z writes the last compressed bytes, so its scope must end before
            // raw.ToArray.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(rgba, y * width * 4, width * 4);
                }
            Chunk(file, "IDAT", raw.ToArray());
        }
        Chunk(file, "IEND", []);
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; the first call's result carries
        // into the second, and is inverted only at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
