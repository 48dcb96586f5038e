/*
 * Names the four text styles: plain, bold, italic and both.
 */
namespace Marbleway.Engine;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}
