namespace Quelmora.Platform.UI;

/// <summary>How a widget keeps its proportions when one side changes.</summary>
public enum AspectMode
{
    Free,
    BasedOnWidth,
    BasedOnHeight,
}

/// <summary>Which way a progress bar fills as its value grows.</summary>
public enum FillDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

public enum SpriteType
{
    Simple,

    /// <summary>9-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced,

    /// <summary>Only the part given by <see cref="UISprite.FillAmount"/> along <see cref="UISprite.FillDirection"/> is drawn.</summary>
    Filled,
}

[Flags]
public enum SpriteFlip
{
    Nothing = 0,
    Horizontally = 1,
    Vertically = 2,
    Both = Horizontally | Vertically,
}

/// <summary>What a label does when its text does not fit its widget.</summary>
public enum LabelOverflow
{
    /// <summary>Wrap to the width and shrink the text until it fits the widget.</summary>
    ShrinkContent,

    /// <summary>Wrap to the width and drop the lines that fall below the widget.</summary>
    ClampContent,

    /// <summary>No wrapping; the widget takes the size of the text.</summary>
    ResizeFreely,

    /// <summary>Wrap to the width; the widget's height follows the text.</summary>
    ResizeHeight,

    /// <summary>One line; a text wider than the widget is shown cut at the end with "…" (the text itself stays whole).</summary>
    Ellipsis,
}

public enum PanelClipping
{
    None,
    Clip,
}

public enum GridArrangement
{
    Horizontal,
    Vertical,
}

public enum ScrollMovement
{
    Horizontal,
    Vertical,
    Unrestricted,
}

/// <summary>A point of a widget's rectangle, used by <see cref="UIAnchor"/>.</summary>
public enum RectSide
{
    BottomLeft,
    Left,
    TopLeft,
    Top,
    TopRight,
    Right,
    BottomRight,
    Bottom,
    Center,
}
