using Tamo.Engine;

namespace Tamo.Game;

/// <summary>
/// The scene the app starts with (build index 0): the tree file "scenes/boot.tree.json" of the read-only asset
/// folder. What the app shows first is whatever that file holds; the loop does not change with it.
/// </summary>
public static class BootScene
{
    public const string Name = "boot";
    public const string RelativePath = "scenes/boot.tree.json";

    public static string FilePath => Path.Combine(Folders.ReadOnlyAssets, RelativePath);

    /// <summary>Puts the boot scene first in the build list; false (with the reason) when its file is missing.</summary>
    public static bool Register(out string? error)
    {
        error = null;
        if (!File.Exists(FilePath))
        {
            error = $"the boot scene {FilePath} is missing";
            return false;
        }
        Scenes.AddFileToBuildList(FilePath, Name);
        return true;
    }
}
