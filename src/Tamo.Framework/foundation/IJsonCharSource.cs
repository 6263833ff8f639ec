namespace Tamo.Framework;

/// <summary>A character source of a JSON text: 16-bit text units read one after another, with one step back.</summary>
public interface IJsonCharSource
{
    /// <summary>The unit at <paramref name="index"/>.</summary>
    char Get(int index);

    /// <summary>The number of 16-bit units of the whole input.</summary>
    int GetLength();

    /// <summary>Whether input remains.</summary>
    bool HasNext();

    /// <summary>The next unit; the position moves past it.</summary>
    char Next();

    /// <summary>Undoes the last <see cref="Next"/>.</summary>
    void RollBack();
}
