namespace Tamo.Framework;

/// <summary>A component whose text is set from the language table under <c>langKey</c>.</summary>
public interface IStaticLanguage
{
    string langKey { get; set; }
}
