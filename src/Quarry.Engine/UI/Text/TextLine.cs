namespace Quarry.Engine.UI.Text;

/// <summary>One laid-out line: a range of the source string and its width without trailing spaces.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);
