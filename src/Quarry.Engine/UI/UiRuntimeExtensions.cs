namespace Quarry.Engine.UI;

public static class UiRuntimeExtensions
{
    extension(Runtime runtime)
    {
        /// <summary>The runtime's UI: canvases, focus, fonts and the overlay that draws them.</summary>
        public UiSystem Ui => UiSystem.For(runtime);
    }
}
