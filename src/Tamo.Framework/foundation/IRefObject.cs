namespace Tamo.Core;

/// <summary>A reference-counted source. Declared for scripts and tools; the framework has no implementation.</summary>
public interface IRefObject
{
    void AddRef();
    void DecRef();
    int GetRefCount();
}
