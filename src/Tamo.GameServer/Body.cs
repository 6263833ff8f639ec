using Tamo.Codec;

namespace Tamo.GameServer;

/// <summary>Builds message bodies with the client's own codec, so both sides speak one format.</summary>
public static class Body
{
    public static CBytesBuffer Start(MessageId id)
    {
        var buffer = new CBytesBuffer(64);
        BufferCodec.WriteUInt16(buffer, (ushort)id);
        return buffer;
    }

    /// <summary>The finished body: the buffer shrunk to exactly its data.</summary>
    public static byte[] Finish(CBytesBuffer buffer)
    {
        buffer.Pack();
        return buffer.Buffer;
    }

    public static byte[] Error(MessageId request, string text)
    {
        var buffer = Start(MessageId.Error);
        BufferCodec.WriteUInt16(buffer, (ushort)request);
        BufferCodec.WriteString(buffer, text);
        return Finish(buffer);
    }
}
