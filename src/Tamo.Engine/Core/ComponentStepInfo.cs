using System.Reflection;

namespace Tamo.Engine;

/// <summary>Which repeating steps a component type overrides, found once per type so dispatch skips the rest.</summary>
internal static class ComponentStepInfo
{
    private static readonly Dictionary<Type, int> _masks = new();

    private static readonly (StepKind Kind, string Method)[] _steps =
    [
        (StepKind.Frame, "OnFrame"),
        (StepKind.PhysicsStep, "OnPhysicsStep"),
        (StepKind.LateFrame, "OnLateFrame"),
        (StepKind.EndOfFrame, "OnEndOfFrame"),
        (StepKind.DrawGui, "OnDrawGui"),
        (StepKind.AppQuit, "OnAppQuit"),
    ];

    /// <summary>Bit n is set when the type overrides the step <see cref="StepKind"/> n.</summary>
    public static int MaskOf(Type type)
    {
        lock (_masks)
        {
            if (_masks.TryGetValue(type, out int mask)) return mask;
            foreach (var (kind, method) in _steps)
                if (Overrides(type, method)) mask |= 1 << (int)kind;
            _masks[type] = mask;
            return mask;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, Type.EmptyTypes);
            if (m != null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
