namespace Tamo.Framework;

/// <summary>
/// Keeps a public type or member out of the scripts' reach. Scripts come from downloads: mark anything
/// public that must not be called by a downloaded script (running processes, raw file access, the
/// script host itself). The checked-in list of what scripts reach shows the effect.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface |
    AttributeTargets.Delegate | AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Property |
    AttributeTargets.Field, Inherited = false)]
public sealed class HiddenFromScriptsAttribute : Attribute;
