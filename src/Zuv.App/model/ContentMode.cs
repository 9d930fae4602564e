namespace App.Main;

/// <summary>How a picture or canvas is fitted into an area.</summary>
public enum ContentMode
{
    /// <summary>Whole picture visible, proportions kept.</summary>
    AspectFit = 1,
    /// <summary>Area filled, proportions kept.</summary>
    AspectFill = 2,
    /// <summary>Stretched to the area.</summary>
    ScaleToFill = 3,
}
