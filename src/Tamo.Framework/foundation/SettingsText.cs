using System.Text;

namespace Tamo.Framework;

/// <summary>Turns the bytes of a shipped settings file into text.</summary>
internal static class SettingsText
{
    // Editors often save a byte order mark; left in, it would hide the first section header.
    public static string Decode(byte[] bytes) => Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
}
