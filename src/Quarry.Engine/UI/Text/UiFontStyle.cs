/*
 * Selects the face UiFontSet.Get returns; any value but Bold gives Regular.
 */
namespace Quarry.Engine.UI.Text;

public enum UiFontStyle
{
    Regular,
    Bold,
}
