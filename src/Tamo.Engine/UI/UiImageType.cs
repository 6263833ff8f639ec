namespace Tamo.Engine;

/// <summary>How an image draws its sprite.</summary>
public enum UiImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple = 0,
    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced = 1,
    /// <summary>Only a part, from <see cref="UiImage.FillOrigin"/> up to <see cref="UiImage.FillAmount"/>.</summary>
    Filled = 2,
}
