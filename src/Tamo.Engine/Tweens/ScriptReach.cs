using System.Reflection;

namespace Tamo.Engine;

/// <summary>
/// Members a tween reaches by name (a member tweened by name, a stored callback's method) come from scripts and downloaded
/// templates, so they keep to what scripts may reach: no obsolete member, and none that the layer above hides from scripts
/// (its hiding attribute is recognised by name, the engine not knowing that layer).
/// </summary>
internal static class ScriptReach
{
    private const string HidingAttribute = "HiddenFromScriptsAttribute";

    public static bool Allows(MemberInfo member)
    {
        if (Marked(member) || member.IsDefined(typeof(ObsoleteAttribute), true)) return false;
        if (member is PropertyInfo p && (p.GetMethod is { } g && Marked(g) || p.SetMethod is { } s && Marked(s))) return false;
        if (member is MethodInfo m && m.GetBaseDefinition() is { } b && b != m && Marked(b)) return false;
        for (var t = member.DeclaringType; t != null; t = t.DeclaringType)
            if (Marked(t)) return false;
        return true;
    }

    private static bool Marked(MemberInfo m)
    {
        foreach (var a in m.GetCustomAttributesData())
            if (a.AttributeType.Name == HidingAttribute) return true;
        return false;
    }
}
