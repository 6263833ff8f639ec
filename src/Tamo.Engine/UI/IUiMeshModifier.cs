namespace Tamo.Engine;

/// <summary>
/// A component on the same object as a graphic that edits the graphic's vertices after they were
/// generated: 4 per quad (top-left, top-right, bottom-right, bottom-left), in the graphic's local space.
/// A text's stream holds one quad per character. Call the graphic's SetVerticesDirty when the edit changes.
/// </summary>
public interface IUiMeshModifier
{
    /// <summary>Edits the graphic's vertices in place.</summary>
    void ModifyMesh(List<UiVertex> vertices);
}
