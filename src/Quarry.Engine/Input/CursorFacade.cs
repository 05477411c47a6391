namespace Quarry.Engine.Input;

/// <summary>What the game wants of the pointer; the host applies it to the real cursor each frame.</summary>
public sealed class CursorFacade
{
    /// <summary>Pointer locked to the window and hidden, for mouse look.</summary>
    public bool Locked { get; set; }
    public bool Visible { get; set; } = true;
}
