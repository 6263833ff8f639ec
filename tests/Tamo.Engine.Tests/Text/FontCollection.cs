/*
 * Builds a font collection for tests in one forward pass, copying each face to a 4-byte boundary
 * and then adding its start to the offsets in its table directory, because a collection counts
 * those from its own beginning.
 */
using System.Buffers.Binary;

namespace Tamo.Engine.Tests.Text;

/// <summary>Packs font files into one collection (.ttc): a header with each face's start, then the faces with their table offsets moved.</summary>
public static class FontCollection
{
    public static byte[] Pack(params byte[][] faces)
    {
        int header = 12 + 4 * faces.Length;
        // + binds tighter than &, so each length rounds up to a multiple of 4: 10 gives 13 & ~3,
        // which is 12.
        var output = new byte[header + faces.Sum(f => f.Length + 3 & ~3)];
        "ttcf"u8.CopyTo(output);
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(8), (uint)faces.Length);
        int at = header;
        for (int i = 0; i < faces.Length; i++)
        {
            var face = faces[i];
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 4 * i), (uint)at);
            face.CopyTo(output, at);
            int tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
            for (int t = 0; t < tables; t++)
            {
                var offset = output.AsSpan(at + 12 + t * 16 + 8, 4);
                BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + (uint)at);
            }
            at += face.Length + 3 & ~3;
        }
        return output;
    }
}
