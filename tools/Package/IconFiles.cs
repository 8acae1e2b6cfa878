using System.Buffers.Binary;
using TugOfWool.Assets.Art;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Package;

/// <summary>The game's icon as PNG pictures and as the Windows (.ico) and macOS (.icns) containers, which both hold PNGs.</summary>
public static class IconFiles
{
    /// <summary>Sizes in the Windows icon: the shell picks 16 to 48 for lists and 256 for large views.</summary>
    public static readonly int[] IcoSizes = { 16, 32, 48, 64, 128, 256 };

    /// <summary>The PNG-holding icns types and their sizes (16 and 32 as icp4/icp5, then 128 to 1024).</summary>
    public static readonly (string Type, int Size)[] IcnsTypes =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
    };

    /// <summary>Side of the PNG shipped with the Linux archive (desktop menus scale it down).</summary>
    public const int LinuxPngSize = 256;

    public static byte[] Png(int size, Dictionary<int, byte[]> cache)
    {
        if (!cache.TryGetValue(size, out var png))
        {
            var picture = AppIcon.Paint(size);
            png = Engine.Platform.Png.Encode(picture.ToRgba8(), size, size);
            cache[size] = png;
        }

        return png;
    }

    public static byte[] Ico(Dictionary<int, byte[]> cache)
    {
        using var stream = new MemoryStream();
        Span<byte> header = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)IcoSizes.Length);
        stream.Write(header);
        int offset = 6 + 16 * IcoSizes.Length;
        Span<byte> entry = stackalloc byte[16];
        foreach (int size in IcoSizes)
        {
            byte[] png = Png(size, cache);
            entry.Clear();
            entry[0] = (byte)(size >= 256 ? 0 : size); // 0 means 256
            entry[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            stream.Write(entry);
            offset += png.Length;
        }

        foreach (int size in IcoSizes)
        {
            stream.Write(Png(size, cache));
        }

        return stream.ToArray();
    }

    public static byte[] Icns(Dictionary<int, byte[]> cache)
    {
        using var body = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        foreach (var (type, size) in IcnsTypes)
        {
            byte[] png = Png(size, cache);
            System.Text.Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteUInt32BigEndian(head[4..], (uint)(png.Length + 8));
            body.Write(head);
            body.Write(png);
        }

        using var file = new MemoryStream();
        System.Text.Encoding.ASCII.GetBytes("icns", head);
        BinaryPrimitives.WriteUInt32BigEndian(head[4..], (uint)(body.Length + 8));
        file.Write(head);
        body.WriteTo(file);
        return file.ToArray();
    }
}
