using System.Numerics;

namespace Tamo.Engine;

/// <summary>The pointer as the debug GUI sees it in one frame: position in screen pixels (y down) and its button.</summary>
public readonly record struct GuiPointer(Vector2 Position, bool Down, bool PressedThisFrame, bool ReleasedThisFrame);
