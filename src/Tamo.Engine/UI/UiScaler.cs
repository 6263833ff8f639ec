using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Scales a root UI layer: with a reference resolution, the layer's units follow the screen so a
/// layout authored at that resolution fills any screen; <see cref="MatchWidthOrHeight"/> chooses
/// whether the width (0), the height (1) or a blend decides.
/// </summary>
public sealed class UiScaler : Component
{
    [Stored] UiScaleMode _mode = UiScaleMode.ScaleWithScreenSize;
    [Stored] Vector2 _referenceResolution = new(1280, 720);
    [Stored] float _match;
    [Stored] float _scaleFactor = 1f;

    /// <summary>How the layout is scaled to the screen.</summary>
    public UiScaleMode Mode { get => _mode; set => _mode = value; }
    /// <summary>The screen size the layout is authored for.</summary>
    public Vector2 ReferenceResolution { get => _referenceResolution; set => _referenceResolution = value; }
    /// <summary>0 follows the screen's width, 1 its height; values between blend the two.</summary>
    public float MatchWidthOrHeight { get => _match; set => _match = Math.Clamp(value, 0f, 1f); }

    /// <summary>The factor used with <see cref="UiScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = value > 0 ? value : 1f; }

    /// <summary>Layer units per screen pixel for a screen of the given size.</summary>
    public float FactorFor(float screenWidth, float screenHeight) => _mode == UiScaleMode.ConstantPixelSize
        ? _scaleFactor
        : UiScaleMath.ScaleFactor(screenWidth, screenHeight, _referenceResolution.X, _referenceResolution.Y, _match);
}
