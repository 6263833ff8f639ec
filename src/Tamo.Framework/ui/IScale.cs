using System.Numerics;

namespace Tamo.Framework;

/// <summary>A widget shown and hidden by its scale: hidden it stays an active object with a zero scale, so its
/// per-frame work and layout keep running.</summary>
public interface IScale
{
    Vector3 Vec3OriginScale { set; get; }
    void HandleChangeScale();
    void SetActive(bool active);
}
