namespace Tamo.Codec;

/// <summary>The type byte of a codec "number": how many little-endian value bytes follow it.</summary>
public enum NumberType : byte
{
    BIT_0 = 1,
    BIT_1 = 2,
    BIT_2 = 3,
    BIT_4 = 4,
    BIT_8 = 5,
}
