namespace Tamo.Engine;

/// <summary>
/// A run of items drawn with one state: one mesh, or quads sharing texture, shader and clip.
/// <see cref="Start"/> and <see cref="Count"/> index <see cref="DrawList.DrawOrder"/>.
/// </summary>
public readonly record struct DrawBatch(DrawItemKind Kind, Texture? Texture, ShaderKind Shader, Rect? Clip, int Start, int Count);
