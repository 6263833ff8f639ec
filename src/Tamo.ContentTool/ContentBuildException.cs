namespace Tamo.ContentTool;

/// <summary>Bad content or manifest: reported to the user, nothing is written.</summary>
public sealed class ContentBuildException(string message) : Exception(message);
