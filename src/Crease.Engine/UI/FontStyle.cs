/*
 * A choice between two font styles; an unset field is Normal, value 0.
 */
namespace Crease.Engine;

public enum FontStyle
{
    Normal,
    Bold,
}
