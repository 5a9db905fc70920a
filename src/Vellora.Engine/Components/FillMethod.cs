/*
 * Selects whether an Image is shown whole, the default, or cut radially.
 */
namespace Vellora.Engine;

public enum FillMethod
{
    None,
    Radial360,
}
