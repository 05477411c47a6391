namespace Quarry.Engine.UI;

public enum UiHorizontalAlign { Left, Center, Right }

public enum UiVerticalAlign { Top, Middle, Bottom }

/// <summary>Which way a slider's fill grows as its value rises.</summary>
public enum UiFillDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

public enum UiButtonState { Normal, Highlighted, Pressed, Disabled }
